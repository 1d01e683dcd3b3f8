#!/usr/bin/env bash
# Attacks the built game as an unkind user or a full disk would, and prints for each case the command, the exit code
# and what the game said on stderr. Nothing here passes or fails by itself: read the output.
# Usage: scripts/attack.sh [CASE...]   (no case: all of them; root is needed for chattr, mount and unshare)
# Build first: nice -n 10 dotnet build src/desktop -c Release
set -u
ROOT=$(cd "$(dirname "$0")/.." && pwd)
DLL="$ROOT/src/desktop/bin/Release/net10.0/Tracklayer.dll"
W=${ATTACK_DIR:-/tmp/tracklayer-attack}
rm -rf "$W" && mkdir -p "$W"

E() { timeout "${T:-60}" dotnet "$DLL" "$@"; }

# Runs the game, shows the command, its exit code and its stderr (stdout's level lines counted).
run() {
    local out="$W/out" err="$W/err" rc
    E "$@" >"$out" 2>"$err"
    rc=$?
    echo "\$ E $*"
    echo "  exit $rc; $(grep -c '^level ' "$out") level line(s) $(grep -m1 '^level ' "$out" | cut -d' ' -f3-4); stderr:"
    # the usage text that follows a command-line mistake is left out
    grep -v -e '^  ' -e '^$' -e '^Usage:' -e '^Options:' -e '^Description:' "$err" | sed 's/^/    /' | head -"${LINES_SHOWN:-6}"
}

# A data folder with one completed level and its analytics lines.
played() {
    local d="$W/$1"
    rm -rf "$d"
    E --headless --autoplay --levels "${2:-1}" --seed 5 --data-dir "$d" >/dev/null 2>&1
    echo "$d"
}

progress() { sqlite3 "$1/prefs.db" "select key, coalesce(int_value, text_value) from prefs where key like 'Level%'" | tr '\n' ' '; echo; }

due() { # makes a retention event due on the next start
    sqlite3 "$1/prefs.db" "update prefs set text_value='$(date -u -d '-1 day' +%Y-%m-%dT%H:%M:%S.0000000Z)' where key='FirstSessionDate'"
}

case_analytics() {
    echo "== analytics that cannot be written"
    local d
    d=$(played a1); rm -r "$d/analytics"; echo x >"$d/analytics"; due "$d"
    run --headless --autoplay --levels 1 --seed 5 --data-dir "$d"
    d=$(played a2); rm "$d/analytics/facebook.jsonl"; mkdir "$d/analytics/facebook.jsonl"
    run --headless --autoplay --levels 1 --seed 5 --data-dir "$d"
    d=$(played a3); chattr +i "$d/analytics/facebook.jsonl"
    run --headless --autoplay --levels 1 --seed 5 --data-dir "$d"
    chattr -i "$d/analytics/facebook.jsonl"
    d=$(played a4); rm "$d/analytics/facebook.jsonl"; ln -s /dev/full "$d/analytics/facebook.jsonl"; due "$d"
    run --headless --autoplay --levels 2 --seed 5 --data-dir "$d"
    d=$(played a5); rm "$d/analytics/facebook.jsonl"; mkfifo "$d/analytics/facebook.jsonl"
    run --headless --autoplay --levels 1 --seed 5 --data-dir "$d"
    d=$(played a6); chattr +i "$d/analytics"
    run --headless --autoplay --levels 1 --seed 5 --data-dir "$d"
    chattr -i "$d/analytics"
    echo "-- then with the file put back, the next start writes again:"
    d="$W/a1"; rm "$d/analytics"
    run --headless --autoplay --levels 1 --seed 5 --data-dir "$d"; wc -l "$d"/analytics/* 2>&1 | sed 's/^/    /'
}

case_monkey() {
    echo "== the careless player, seeds ${MONKEY_FROM:-1} to ${MONKEY_TO:-40}, ${MONKEY_LEVELS:-20} levels each"
    local s rc bad=0
    for s in $(seq "${MONKEY_FROM:-1}" "${MONKEY_TO:-40}"); do
        rm -rf "$W/m$s"
        T=300 E --headless --monkey --levels "${MONKEY_LEVELS:-20}" --seed "$s" --data-dir "$W/m$s" >"$W/m$s.out" 2>"$W/m$s.err"
        rc=$?
        local n; n=$(grep -c '^level ' "$W/m$s.out")
        if [ $rc -ne 0 ] || [ -s "$W/m$s.err" ] || [ "$n" -ne "${MONKEY_LEVELS:-20}" ]; then
            bad=$((bad + 1)); echo "  seed $s: exit $rc, $n levels"; head -3 "$W/m$s.err" | sed 's/^/    /'
        fi
    done
    echo "  $bad seed(s) went wrong"
}

case_outputs() {
    echo "== output paths into the data folder"
    local d; d=$(played o1)
    local before; before=$(md5sum "$d/prefs.db")
    cd "$W" || return
    for p in "$d/prefs.db" "$d/prefs.db-wal" "$d/analytics/facebook.jsonl" "$d/new.jsonl" "o1/../o1/prefs.db" \
        "./o1//analytics/../prefs.db"; do
        run --headless --autoplay --levels 1 --seed 5 --data-dir o1 --record "$p"
    done
    ln -sf "$d/prefs.db" "$W/link.db"; ln -sfn "$d" "$W/linkdir"
    run --headless --autoplay --levels 1 --seed 5 --data-dir "$d" --record "$W/link.db"
    run --headless --autoplay --levels 1 --seed 5 --data-dir "$d" --record "$W/linkdir/x.jsonl"
    run --frames 2 --data-dir o1 --screenshot "o1/../o1/prefs.db"
    run --frames 2 --data-dir "$W/linkdir" --screenshot "$d/shot.png"
    run --headless --frames 2 --data-dir o1 --audio-out "o1/analytics/facebook.jsonl"
    cd - >/dev/null || return
    [ "$before" = "$(md5sum "$d/prefs.db")" ] && echo "  prefs.db unchanged" || echo "  prefs.db CHANGED"
}

case_values() {
    echo "== stored values of the wrong kind or range"
    local v d
    for v in "int_value=-5" "int_value=2147483647" "int_value=NULL, text_value='12'" "int_value=4294967296" \
        "int_value=1.5" "int_value=x'00'" "int_value=NULL" "int_value=-9223372036854775808"; do
        d=$(played "v$RANDOM" 2)
        sqlite3 "$d/prefs.db" "update prefs set $v where key='LevelsCompleted'"
        echo "-- LevelsCompleted: $v"
        run --headless --autoplay --levels 1 --seed 5 --data-dir "$d"
        echo "  stored now: $(progress "$d")"
    done
    d=$(played vi 2); sqlite3 "$d/prefs.db" "update prefs set int_value=-3 where key='LevelIndex'"
    echo "-- LevelIndex -3"; run --headless --autoplay --levels 1 --seed 5 --data-dir "$d"; echo "  stored now: $(progress "$d")"
    d=$(played vo 2); sqlite3 "$d/prefs.db" "update prefs set int_value=7 where key='OBDone'"
    echo "-- OBDone 7"; run --headless --autoplay --levels 1 --seed 5 --data-dir "$d"; echo "  stored now: $(progress "$d")"
}

case_lock() {
    echo "== the single-copy guard"
    local d; d=$(played l1)
    E --headless --autoplay --levels 400 --fixed-dt 0.05 --seed 5 --data-dir "$d" >"$W/l1.out" 2>"$W/l1.err" &
    local first=$!
    sleep 1.5
    ls -la "$d" | sed 's/^/    /'
    rm -f "$d/tracklayer.lock"
    find "$d" -maxdepth 1 -type f ! -name 'prefs.db*' -delete
    run --headless --autoplay --levels 1 --seed 5 --data-dir "$d"
    mv "$d" "$d.moved"; mkdir "$d"
    echo "-- the folder moved away and a new one made in its place (then put back):"
    run --headless --autoplay --levels 1 --seed 5 --data-dir "$d"
    rm -rf "$d"; mv "$d.moved" "$d"
    kill "$first"; wait "$first"; echo "  first copy: exit $? ; stderr: $(head -2 "$W/l1.err")"
}

case_replay() {
    echo "== replays"
    local d r; d=$(played r1 3)
    r="$W/ride.jsonl"
    E --headless --autoplay --levels 1 --seed 2 --data-dir "$W/r0" --record "$r" >/dev/null 2>&1
    echo "  progress before: $(progress "$d")"
    run --replay "$r" --data-dir "$d" --headless
    echo "  progress after: $(progress "$d")"
    run --replay "$W" --headless
    head -c $(($(stat -c %s "$r") - 7)) "$r" >"$W/cut.jsonl"
    run --replay "$W/cut.jsonl" --headless
    head -c 30 "$r" >"$W/cut1.jsonl"
    run --replay "$W/cut1.jsonl" --headless
    mkfifo "$W/ride.fifo"; run --replay "$W/ride.fifo" --headless
    ln -sf /dev/zero "$W/ride.zero"; run --replay "$W/ride.zero" --headless
    echo "-- a replay killed with -9 leaves its temporary folder; the next replay removes it"
    E --headless --autoplay --levels 6 --seed 2 --data-dir "$W/r6" --record "$W/ride6.jsonl" >/dev/null 2>&1
    dotnet "$DLL" --replay "$W/ride6.jsonl" --headless >/dev/null 2>&1 &
    local p=$!
    local tmp="" i
    for i in $(seq 100); do # until the replay has made its folder, and a little more
        tmp=$(ls -d "${TMPDIR:-/tmp}"/tracklayer-replay-"$p"-* 2>/dev/null) && break
        sleep 0.02
    done
    sleep 0.3
    kill -9 "$p"; wait "$p" 2>/dev/null
    echo "  killed replay $p; its folder: ${tmp:-none found}; there after the kill: $([ -n "$tmp" ] && [ -d "$tmp" ] && echo yes || echo no)"
    run --replay "$r" --headless
    echo "  there after the next replay: $([ -n "$tmp" ] && [ -d "$tmp" ] && echo yes || echo no)"
}

case_special() {
    echo "== special files"
    local d; d=$(played s1); rm "$d/prefs.db"; mkfifo "$d/prefs.db"
    run --headless --autoplay --levels 1 --seed 5 --data-dir "$d"
    d=$(played s2); rm "$d/prefs.db"; ln -s /dev/zero "$d/prefs.db"
    run --headless --autoplay --levels 1 --seed 5 --data-dir "$d"
    d=$(played s3); rm "$d/prefs.db"; mkdir "$d/prefs.db"
    run --headless --autoplay --levels 1 --seed 5 --data-dir "$d"
}

case_config() {
    echo "== a damaged analytics.json, in a copy of the built program"
    local c="$W/copy" a
    rm -rf "$c"; cp -r "$(dirname "$DLL")" "$c"; a="$c/assets/analytics.json"
    cp "$a" "$W/analytics.json.good"
    local shape
    for shape in cut empty fifo fifo-link dir dev-zero typo text-switch number-token null-events huge; do
        rm -rf "$a"
        case $shape in
        cut) head -c 40 "$W/analytics.json.good" >"$a" ;;
        empty) : >"$a" ;;
        fifo) mkfifo "$a" ;;
        fifo-link) mkfifo "$W/cfg.fifo" 2>/dev/null; ln -s "$W/cfg.fifo" "$a" ;;
        dir) mkdir "$a" ;;
        dev-zero) ln -s /dev/zero "$a" ;;
        typo) sed 's/"initializeAdjust"/"initialiseAdjust"/' "$W/analytics.json.good" >"$a" ;;
        text-switch) sed 's/"initializeAdjust": true/"initializeAdjust": "yes"/' "$W/analytics.json.good" >"$a" ;;
        number-token) sed 's/"q4x8n2kd7w1m"/12/' "$W/analytics.json.good" >"$a" ;;
        null-events) sed 's/"adjustEvents": \[/"adjustEvents": null, "x": [/' "$W/analytics.json.good" >"$a" ;;
        huge) { printf '{"adjustEnvironment": "'; head -c 70000 /dev/zero | tr '\\0' a; printf '"}'; } >"$a" ;;
        esac
        echo "-- analytics.json: $shape"
        rm -rf "$W/c1"
        T=60 timeout 60 dotnet "$c/Tracklayer.dll" --headless --autoplay --levels 1 --seed 5 --data-dir "$W/c1" >"$W/out" 2>"$W/err"
        echo "  exit $?; $(grep -c '^level ' "$W/out") level line(s)"; sed 's/^/    /' "$W/err" | head -3
    done
    rm -rf "$a"; cp "$W/analytics.json.good" "$a"
}

case_hardlinks() {
    echo "== output paths that are hard links to the data folder's files (a path check cannot see them)"
    local d; d=$(played h1 2)
    ln -f "$d/prefs.db" "$W/hard.db"
    run --headless --autoplay --levels 1 --seed 5 --data-dir "$d" --record "$W/hard.db"
    echo "  prefs.db now: $(head -c 40 "$d/prefs.db" | tr -d '\0' | head -1)"
    run --headless --autoplay --levels 1 --seed 5 --data-dir "$d"
    d=$(played h2); ln -f "$d/analytics/facebook.jsonl" "$W/hard.wav"
    run --headless --frames 10 --data-dir "$d" --audio-out "$W/hard.wav"
    echo "  facebook.jsonl now starts: $(head -c 4 "$d/analytics/facebook.jsonl")"
}

case_companions() {
    echo "== special files beside the store and the analytics lines"
    local d f
    for f in prefs.db-wal prefs.db-shm prefs.db-journal; do
        d=$(played "c$RANDOM" 2); mkfifo "$d/$f"
        echo "-- $f a named pipe (2 levels stored)"
        run --headless --autoplay --levels 1 --seed 5 --data-dir "$d"
        rm "$d/$f"
    done
    d=$(played t1); mkfifo "$d/analytics/facebook.jsonl.trim"
    python3 -c "import sys; p=sys.argv[1]; l=open(p).read(); open(p,'w').write(l*(4*1024*1024//len(l)+1))" \
        "$d/analytics/facebook.jsonl"
    echo "-- facebook.jsonl at its bound and its .trim a named pipe"
    T=30 run --headless --autoplay --levels 1 --seed 5 --data-dir "$d"
}

case_recording() {
    echo "== recordings that ask for too much"
    local r="$W/rec.jsonl"
    E --headless --autoplay --levels 1 --seed 2 --data-dir "$W/rec0" --record "$r" >/dev/null 2>&1
    python3 - "$r" "$W" <<'PY'
import json, sys
lines = open(sys.argv[1]).read().splitlines()
for name, field, value in (("n-max", "n", 2**31 - 1), ("n-over", "n", 2**31), ("dt-big", "dt", 1e308)):
    last = json.loads(lines[-1]); last[field] = value
    open(f"{sys.argv[2]}/{name}.jsonl", "w").write("\n".join(lines[:-1] + [json.dumps(last)]) + "\n")
PY
    local f
    for f in n-max n-over dt-big; do T=20 run --replay "$W/$f.jsonl" --headless; done
}

cases=${*:-"analytics outputs hardlinks values lock replay special companions recording config monkey"}
for c in $cases; do "case_$c"; done
