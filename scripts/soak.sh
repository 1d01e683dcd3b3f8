#!/usr/bin/env bash
# Long unattended play: headless autoplay over many levels and seeds, each on a fresh data folder.
# Passes when every run exits 0, prints no error line and completes every level it was asked for, and its peak
# resident memory stays within the budget: at most 1.2 times the peak of a one-level run on the same seed.
# Then the careless player (--monkey: mashing, drags, pauses, Next pressed several times) plays MONKEY_LEVELS levels
# (default 100) on the first seed, and MONKEY_SEED_LEVELS levels (default 20) on each of the seeds 1 to MONKEY_SEEDS
# (default 40), each held to the same: exit 0, no error line, every level completed.
# Usage: scripts/soak.sh [LEVELS] [SEED...]     (default: 200 levels, seeds 1 2 3 4 5)
set -euo pipefail

levels="${1:-200}"
shift || true
seeds=("$@")
if [ "${#seeds[@]}" -eq 0 ]; then
    seeds=(1 2 3 4 5)
fi

# The memory budget: the long run's peak over the one-level run's peak.
budget=1.2

root="$(cd "$(dirname "$0")/.." && pwd)"
work="$(mktemp -d -t tracklayer-soak-XXXXXX)"
trap 'rm -rf "$work"' EXIT

dotnet build "$root/src/desktop/Tracklayer.csproj" -c Release -v quiet -nologo > "$work/build.log" || { cat "$work/build.log"; exit 1; }
exe="$root/src/desktop/bin/Release/net10.0/Tracklayer.dll"

# Runs LEVELS levels of SEED on a fresh folder NAME; fails the soak on a bad exit, an error line or a missing level.
# Leaves the run's peak working set in $peak and its stats line in $stats.
failed=0
run() {
    local name="$1" seed="$2" count="$3" player="${4:---autoplay}"
    local out="$work/$name.out" err="$work/$name.err" code done_levels errors
    set +e
    dotnet "$exe" --headless "$player" --levels "$count" --seed "$seed" --stats --data-dir "$work/data-$name" > "$out" 2> "$err"
    code=$?
    set -e
    done_levels=$(grep -c '^level ' "$out" || true)
    errors=$(grep -ciE 'error|exception' "$err" || true)
    stats=$(tail -n 1 "$out")
    peak=$(grep -o '"peakWorkingSetBytes":[0-9]*' <<< "$stats" | cut -d: -f2 || true)
    summary="exit $code, $done_levels/$count levels, $errors error lines"
    if [ "$code" -ne 0 ] || [ "$done_levels" -ne "$count" ] || [ "$errors" -ne 0 ] || [ -z "$peak" ]; then
        failed=1
        echo "seed $seed, $count levels: $summary; $stats"
        echo "--- stderr of seed $seed ($count levels)"; cat "$err"
        peak=0
    fi
}

mib() { awk -v b="$1" 'BEGIN { printf "%.1f", b / 1048576 }'; }

over_budget=0
for seed in "${seeds[@]}"; do
    run "first-$seed" "$seed" 1
    first=$peak
    run "soak-$seed" "$seed" "$levels"
    echo "seed $seed: $summary; $stats"
    if [ "$first" -gt 0 ] && [ "$peak" -gt 0 ]; then
        ratio=$(awk -v a="$peak" -v b="$first" 'BEGIN { printf "%.3f", a / b }')
        verdict=$(awk -v r="$ratio" -v m="$budget" 'BEGIN { print (r <= m) ? "within" : "OVER" }')
        echo "seed $seed memory: peak $(mib "$peak") MiB after $levels levels, $(mib "$first") MiB after 1 level: ratio $ratio, $verdict the budget of $budget"
        if [ "$verdict" != "within" ]; then
            over_budget=1
        fi
    fi
done

monkey_levels="${MONKEY_LEVELS:-100}"
run "monkey-${seeds[0]}" "${seeds[0]}" "$monkey_levels" --monkey
echo "monkey, seed ${seeds[0]}: $summary; $stats"

# Many short careless runs: the faults the careless player finds depend on the seed far more than on the length.
monkey_seeds="${MONKEY_SEEDS:-40}"
monkey_seed_levels="${MONKEY_SEED_LEVELS:-20}"
monkey_failed=0
for seed in $(seq 1 "$monkey_seeds"); do
    before=$failed
    failed=0
    run "monkey-seed-$seed" "$seed" "$monkey_seed_levels" --monkey
    if [ "$failed" -ne 0 ]; then
        monkey_failed=$((monkey_failed + 1))
    fi
    failed=$((before | failed))
done
echo "monkey, seeds 1 to $monkey_seeds, $monkey_seed_levels levels each: $((monkey_seeds - monkey_failed)) of $monkey_seeds played through"

if [ "$failed" -ne 0 ]; then
    echo "soak FAILED"
    exit 1
fi
if [ "$over_budget" -ne 0 ]; then
    echo "soak FAILED: every run played through, but the peak memory went over ${budget}x the one-level peak"
    exit 1
fi
echo "soak passed: ${#seeds[@]} seeds x $levels levels, peak memory within ${budget}x the one-level peak; the careless player completed $monkey_levels levels, and $monkey_seed_levels levels on each of $monkey_seeds seeds"
