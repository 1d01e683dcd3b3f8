#!/usr/bin/env bash
# Plants faults in one part of the code (Stryker's mutants) and runs that part's tests against each, to show which
# faults the tests let through. The survivors are what to read; the score is information, not a target.
# Usage: scripts/mutate.sh PART [STRYKER ARGS...]
#   PART: library | analytics | engine | coaster | flow | riders
# Reports (HTML and JSON) go to out/mutation/PART/; the summary table is printed at the end.
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
part="${1:-}"
shift || true

case "$part" in
    library)   tests=tests/VelkLibrary.Tests;           project=VelkLibrary.csproj;           mutate=("**/*.cs") ;;
    analytics) tests=tests/VelkLibrary.Analytics.Tests; project=VelkLibrary.Analytics.csproj; mutate=("**/*.cs") ;;
    engine)    tests=tests/Tracklayer.Engine.Tests;     project=Tracklayer.Engine.csproj;     mutate=("**/*.cs") ;;
    coaster)   tests=tests/Tracklayer.Game.Tests;       project=Tracklayer.Game.csproj;       mutate=("**/Ride/*.cs") ;;
    flow)      tests=tests/Tracklayer.Game.Tests;       project=Tracklayer.Game.csproj;       mutate=("**/Flow/**/*.cs") ;;
    riders)    tests=tests/Tracklayer.Game.Tests;       project=Tracklayer.Game.csproj;       mutate=("**/Riders/**/*.cs") ;;
    *)
        echo "usage: scripts/mutate.sh library|analytics|engine|coaster|flow|riders [stryker args...]" >&2
        exit 2
        ;;
esac

cd "$root"
dotnet tool restore > /dev/null
mkdir -p "$root/out/mutation/$part"

# The game's tests share a bus and the Instance members across a test class's cases, so Stryker's per-test coverage
# guesses wrong there (every mutant "survived" once): each mutant runs the whole test project instead.
coverage=perTest
case "$part" in coaster|flow|riders) coverage=off ;; esac
config="$root/out/mutation/$part/stryker-config.json"
printf '{ "stryker-config": { "coverage-analysis": "%s" } }\n' "$coverage" > "$config"

args=(--config-file "$config" --project "$project" --output "$root/out/mutation/$part" --reporter html --reporter json --reporter cleartext
      --concurrency "${MUTATE_CONCURRENCY:-4}")
for glob in "${mutate[@]}"; do
    args+=(--mutate "$glob")
done

cd "$tests"
dotnet stryker "${args[@]}" "$@"

python3 "$root/scripts/mutation-summary.py" "$root/out/mutation/$part/reports/mutation-report.json"
