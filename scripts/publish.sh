#!/usr/bin/env bash
# Publishes the game as it ships: Release, precompiled (ReadyToRun) for this machine's runtime identifier, needing
# the installed .NET runtime. Usage: scripts/publish.sh [project ...]   (default: the game)
# Each project lands in out/publish/<assembly name>/; run the game as out/publish/Tracklayer/Tracklayer.
# Precompiled code spares the first frames and each new scene most of their compiling, which a plain build leaves to
# the JIT; the benchmarks (scripts/bench.sh) measure these builds.
set -euo pipefail
cd "$(dirname "$0")/.."

rid=$(dotnet --info | awk '/^ *RID:/ { print $2; exit }')
if [[ -z "$rid" ]]; then
    echo "publish: cannot tell this machine's runtime identifier from 'dotnet --info'" >&2
    exit 1
fi

projects=("$@")
if [[ ${#projects[@]} == 0 ]]; then
    projects=(src/desktop/Tracklayer.csproj)
fi

for project in "${projects[@]}"; do
    name=$(dotnet msbuild "$project" -getProperty:AssemblyName)
    dotnet publish "$project" -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true \
        -o "out/publish/$name" -v quiet -nologo >/dev/null
    echo "out/publish/$name" >&2
done
