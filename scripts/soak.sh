#!/usr/bin/env bash
# Long unattended play: headless autoplay over many levels and seeds, each on a fresh data folder.
# Passes when every run exits 0, prints no error line and completes every level it was asked for.
# Usage: scripts/soak.sh [LEVELS] [SEED...]     (default: 200 levels, seeds 1 2 3 4 5)
set -euo pipefail

levels="${1:-200}"
shift || true
seeds=("$@")
if [ "${#seeds[@]}" -eq 0 ]; then
    seeds=(1 2 3 4 5)
fi

root="$(cd "$(dirname "$0")/.." && pwd)"
work="$(mktemp -d -t tracklayer-soak-XXXXXX)"
trap 'rm -rf "$work"' EXIT

dotnet build "$root/src/desktop/Tracklayer.csproj" -c Release -v quiet -nologo > "$work/build.log" || { cat "$work/build.log"; exit 1; }
exe="$root/src/desktop/bin/Release/net10.0/Tracklayer.dll"

failed=0
for seed in "${seeds[@]}"; do
    out="$work/seed-$seed.out"
    err="$work/seed-$seed.err"
    set +e
    dotnet "$exe" --headless --autoplay --levels "$levels" --seed "$seed" --stats --data-dir "$work/data-$seed" > "$out" 2> "$err"
    code=$?
    set -e
    done_levels=$(grep -c '^level ' "$out" || true)
    errors=$(grep -ciE 'error|exception' "$err" || true)
    stats=$(tail -n 1 "$out")
    echo "seed $seed: exit $code, $done_levels/$levels levels, $errors error lines; $stats"
    if [ "$code" -ne 0 ] || [ "$done_levels" -ne "$levels" ] || [ "$errors" -ne 0 ]; then
        failed=1
        echo "--- stderr of seed $seed"; cat "$err"
    fi
done

if [ "$failed" -ne 0 ]; then
    echo "soak FAILED"
    exit 1
fi
echo "soak passed: ${#seeds[@]} seeds x $levels levels"
