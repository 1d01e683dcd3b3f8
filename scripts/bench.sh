#!/usr/bin/env bash
# Runs every performance benchmark and prints one line per budget: the figure, the goal, met or not met.
# Usage: scripts/bench.sh [--no-window]   (--no-window skips the frame-time and start-up runs, which need a display)
# The windowed runs go through xvfb-run unless DISPLAY is already set: the 540x960 window on a 1280x1024 screen, then
# the window covering a 1920x1080 screen. Each ride takes 7200 frames at the pace the game keeps (60 frames a second):
# two minutes each.
set -euo pipefail
cd "$(dirname "$0")/.."

window=1
if [[ "${1:-}" == "--no-window" ]]; then
    window=0
fi

# Measured as the game ships: published, precompiled, side by side in out/publish (the benchmark finds the game and
# the bare window beside itself).
echo "publishing (Release, ReadyToRun)..." >&2
scripts/publish.sh src/desktop/Tracklayer.csproj bench/Tracklayer.Bench/Tracklayer.Bench.csproj bench/BareWindow/BareWindow.csproj 2>/dev/null

bench="dotnet out/publish/Tracklayer.Bench/Tracklayer.Bench.dll"
on_display() {
    if [[ -n "${DISPLAY:-}" ]]; then
        "$@"
    else
        xvfb-run -a -s "-screen 0 1280x1024x24" "$@"
    fi
}

# field LINE KEY: the value of key=value in a benchmark's line.
field() { tr ' ' '\n' <<<"$1" | sed -n "s/^$2=//p"; }

# verdict NAME VALUE SHOWN GOAL-TEXT AWK-CONDITION (on the number x = VALUE)
verdict() {
    local met
    met=$(awk -v x="$2" "BEGIN { x += 0; print (($5) ? \"met\" : \"not met\") }")
    printf '%-34s %-44s goal %-22s %s\n' "$1" "$3" "$4" "$met"
}

sim=$($bench sim)
headless=$($bench headless)
alloc=$($bench alloc)
memory=$($bench memory)
echo "$sim" >&2
echo "$headless" >&2
echo "$alloc" >&2
echo "$memory" >&2

# The published game itself, headless, as a user runs it; the in-process figures of `sim` beside it.
ratio=$(field "$headless" fromProcessStartRatio)
verdict "1a throughput (10 levels, from start)" "$ratio" "${ratio}x real time (in process $(field "$sim" realTimeRatio)x)" ">= 1000x" "x >= 1000"
later=$(field "$headless" levels2OnRatio)
verdict "1b throughput (levels 2 to 10)" "$later" "${later}x real time (in process $(field "$sim" levels2OnRatio)x)" ">= 2000x" "x >= 2000"
steer=$(field "$alloc" steeringBytesPerFrame)
verdict "2a steering frame allocation" "$steer" "$steer B/frame ($(field "$alloc" steeringFramesAllocating) frames allocate)" "0 B/frame" "x == 0"
echo "   (apart: clone frames $(field "$alloc" cloneFrames) at $(field "$alloc" cloneBytesPerFrame) B; frames starting a routine $(field "$alloc" actionFrames) at $(field "$alloc" actionBytesPerFrame) B, at most $(field "$alloc" actionMaxBytes) B; menus/loads $(field "$alloc" otherFrames) at $(field "$alloc" otherBytesPerFrame) B; paused $(field "$alloc" pausedFrames) at $(field "$alloc" pausedBytesPerFrame) B, at most $(field "$alloc" pausedMaxBytes) B)"
gen0=$(field "$alloc" maxGen0PerLevel)
gen2=$(field "$alloc" maxGen2PerLevel)
verdict "2b collections inside a level" "$gen0" "worst level gen0 $gen0, gen2 $gen2" "gen0 <= 1, gen2 = 0" "x <= 1 && $gen2 == 0"

if [[ $window == 1 ]]; then
    render=$(on_display $bench render)
    if [[ -n "${DISPLAY:-}" ]]; then
        wide=$($bench render fullscreen)
    else
        wide=$(xvfb-run -a -s "-screen 0 1920x1080x24" $bench render fullscreen)
    fi
    startup=$(on_display $bench startup)
    echo "$render" >&2
    echo "$wide" >&2
    echo "$startup" >&2
    verdict "3a frame period median (540x960)" "$(field "$render" periodMedianMs)" "$(field "$render" periodMedianMs) ms" "16.7 +/- 0.3 ms" "x >= 16.4 && x <= 17.0"
    verdict "3b frames within 17.5 ms (540x960)" "$(field "$render" withinShare)" "$(field "$render" withinShare) ($(field "$render" framesOver17_5Ms) over)" ">= 0.995" "x >= 0.995"
    verdict "3c flat cost (last/first, costMs)" "$(field "$render" lastOverFirst)" "$(field "$render" lastOverFirst) ($(field "$render" costFirstMedianMs) -> $(field "$render" costLastMedianMs) ms)" "<= 1.1" "x <= 1.1"
    verdict "4 hitches (costMs p99/median)" "$(field "$render" p99OverMedian)" "$(field "$render" p99OverMedian) ($(field "$render" costP99Ms) / $(field "$render" costMedianMs) ms)" "<= 1.5" "x <= 1.5"
    verdict "4b frames within 17.5 ms (full screen)" "$(field "$wide" withinShare)" "$(field "$wide" withinShare) ($(field "$wide" framesOver17_5Ms) over)" ">= 0.99" "x >= 0.99"
    verdict "5 start-up (game/bare window)" "$(field "$startup" ratio)" "$(field "$startup" ratio)" "<= 1.5" "x <= 1.5"
else
    echo "3, 4, 5: skipped (--no-window)"
fi

verdict "6 memory (peak RSS 10 levels/1)" "$(field "$memory" ratio)" "$(field "$memory" ratio)" "<= 1.2" "x <= 1.2"
