#!/usr/bin/env bash
# The crash test in its long form: the game killed with SIGKILL at a random moment N times in a row on one data
# folder, restarted every time, with the checks of tests/Tracklayer.Desktop.Tests/Reliability/CrashTests.cs after
# every kill. Built and run in Release. The suite runs the same test with 10 kills.
# Usage: scripts/crash.sh [N]     (default: 50 kills)
set -euo pipefail

kills="${1:-50}"
case "$kills" in
    ''|*[!0-9]*|0) echo "usage: scripts/crash.sh [N]   (N: kills, a whole number above 0; got '$kills')" >&2; exit 2 ;;
esac

root="$(cd "$(dirname "$0")/.." && pwd)"
echo "crash test: $kills kills on one data folder (Release)"
start=$(date +%s)
TRACKLAYER_CRASH_KILLS="$kills" dotnet test "$root/tests/Tracklayer.Desktop.Tests/Tracklayer.Desktop.Tests.csproj" \
    -c Release -nologo -v quiet --filter "FullyQualifiedName~Reliability.CrashTests" --logger "console;verbosity=detailed"
echo "crash test passed: $kills kills in $(( $(date +%s) - start )) s"
