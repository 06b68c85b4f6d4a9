#!/usr/bin/env bash
# Ten kill -9 runs of the real game: is the child's picture still there after the game is killed mid-painting?
# Run from the repository after a Release build:
#   xvfb-run -a -s "-screen 0 1280x800x24" bash bench/window/killrun.sh [runs] [seed]
# Each run starts the game on the same picture and data folder (--mode Mandala --picture 0/0 --no-ads), paints
# for a random 3 to 12 s (brush drags and fills at random places and shades, in bursts with short pauses, as a
# child does), and kills it with SIGKILL at that random moment, during a burst or a pause, perhaps mid-save.
# The canvas is captured every 0.3 s or so while painting, and at the kill: the game is stopped (SIGSTOP, every
# thread frozen where it is, the screen still showing its last frame), captured, then killed (SIGKILL). After each
# kill the game starts again and its canvas is compared (ImageMagick, 3 % difference per pixel) with those
# captures. A run passes when the game starts (first frame, no work moved to Works/.broken), the resumed canvas
# is one the child saw, and it is no older than the autosave promises. "One the child saw": every pixel of it
# equals one of two successive captures, at most 0.1 % excepted (a save may come between two captures, in the
# middle of a stroke). "No older": the work is written two seconds after the canvas goes still and at the latest
# ten seconds into steady painting, so at most 10 s plus the write and the capture spacing (12 s) of painting may
# be lost. Prints one line per run and a summary; the exit code is the number of failed runs.
# KEEP_KILLRUN=<dir> keeps the captures and logs there. KILLRUN_STROKE=held paints one brush stroke instead, held
# down and moving the whole run (11 to 13 s) until the kill: a stroke still held is saved ten seconds in too.
set -uo pipefail

runs="${1:-10}"
seed="${2:-$$}"
RANDOM=$seed
cd "$(dirname "$0")/../.."
game="src/Desktop/bin/Release/net10.0/MeadowColours.dll"
[ -f "$game" ] || { echo "build first: dotnet build Meadow.slnx -c Release" >&2; exit 1; }
for tool in xdotool import compare convert; do
    command -v "$tool" >/dev/null || { echo "needs $tool (xdotool, imagemagick)" >&2; exit 1; }
done

work="$(mktemp -d)"
data="$work/data"
mkdir -p "$data"
pid=""
painter=""
shooter=""
cleanup() {
    for p in $painter $shooter $pid; do kill "$p" 2>/dev/null || true; done
    wait 2>/dev/null || true
    if [ -n "${KEEP_KILLRUN:-}" ]; then mkdir -p "$KEEP_KILLRUN" && cp -r "$work"/. "$KEEP_KILLRUN"/; fi
    rm -rf "$work"
}
trap cleanup EXIT

now() { date +%s.%N; }
rand() { echo $(( $1 + RANDOM % ($2 - $1 + 1) )); }

# The canvas of the 1280 x 800 painting screen, a little inside its edges: no menu, mark or pop-up overlaps it.
crop="650x640+185+30"
canvas() { import -window root -depth 8 png:- 2>/dev/null | convert - -crop "$crop" +repage "$1"; }
# Pixels of $1 that differ from both $2 and $3.
differing() {
    convert "$1" "$2" -compose difference -composite -colorspace gray -threshold 3% \
        \( "$1" "$3" -compose difference -composite -colorspace gray -threshold 3% \) \
        -compose multiply -composite -format "%[fx:int(mean*w*h+0.5)]" info:
}
limit_pixels=$(( 650 * 640 / 1000 ))

start_game() {
    local n="$1"
    dotnet "$game" --mode Mandala --picture 0/0 --data-dir "$data" --no-ads --pictures-dir "$work/pictures" \
        >"$work/out-$n.txt" 2>"$work/err-$n.txt" &
    pid=$!
    for _ in $(seq 1 300); do
        grep -q "window ready" "$work/out-$n.txt" 2>/dev/null && break
        kill -0 "$pid" 2>/dev/null || break
        sleep 0.1
    done
    if ! grep -q "window ready" "$work/out-$n.txt" 2>/dev/null; then
        wait "$pid" 2>/dev/null
        echo "start $n failed (exit $?): $(head -c 300 "$work/err-$n.txt")" >&2
        return 1
    fi
    window="$(xdotool search --sync --pid "$pid" --name '^Meadow Colours$' | head -1)"
    xdotool windowfocus "$window"
    sleep 1
}

key() { xdotool keydown "$1" sleep 0.05 keyup "$1" sleep 0.03; }

# Random places on the canvas, and the shades that start unlocked on the first palette.
px() { rand 200 820; }
py() { rand 45 655; }
shades=(1 4 7)

paint() {
    if [ "${KILLRUN_STROKE:-}" = held ]; then
        key b
        xdotool mousemove --window "$window" 500 340 sleep 0.03 mousedown 1 sleep 0.08
        while true; do
            xdotool mousemove --window "$window" "$(px)" "$(py)" sleep 0.03
        done
    fi
    while true; do
        local burst_end
        burst_end=$(awk -v t="$(now)" -v d="$(rand 5 30)" 'BEGIN { printf "%.2f", t + d / 10 }')
        while awk -v t="$(now)" -v e="$burst_end" 'BEGIN { exit !(t < e) }'; do
            key "${shades[$(rand 0 2)]}"
            if [ "$(rand 0 1)" = 0 ]; then
                key f
                xdotool mousemove --window "$window" "$(px)" "$(py)" sleep 0.03 mousedown 1 sleep 0.06 mouseup 1
            else
                key b
                [ "$(rand 0 3)" = 0 ] && key "$([ "$(rand 0 1)" = 0 ] && echo bracketleft || echo bracketright)"
                local args=(mousemove --window "$window" "$(px)" "$(py)" sleep 0.03 mousedown 1 sleep 0.08)
                for _ in $(seq 1 "$(rand 3 8)"); do args+=(mousemove --window "$window" "$(px)" "$(py)" sleep 0.03); done
                xdotool "${args[@]}" mouseup 1
            fi
            sleep "0.$(rand 1 5)"
        done
        sleep "$(rand 3 35 | awk '{ printf "%.1f", $1 / 10 }')"
    done
}

shoot() {
    local i=1
    while true; do
        local t
        t="$(now)"
        canvas "$1/shot-$(printf %03d $i)-$t.png"
        i=$((i + 1))
        sleep 0.3
    done
}

printf "%-4s %-8s %-9s %-8s %-10s %-11s %-10s %-7s %s\n" run painted started broken "nearest px" "kept up to" "save age" verdict notes
failed=0
prev=""
start_game 0 || { echo "the game does not start at all" >&2; exit 99; }
canvas "$work/restored-0.png"
for run in $(seq 1 "$runs"); do
    shots="$work/shots-$run"
    mkdir -p "$shots"
    cp "$work/restored-$((run - 1)).png" "$shots/shot-000-$(now).png"
    seconds="$(rand 3 12).$(rand 0 9)"
    [ "${KILLRUN_STROKE:-}" = held ] && seconds="$(rand 11 12).$(rand 0 9)"
    begin="$(now)"
    paint >/dev/null 2>&1 &
    painter=$!
    shoot "$shots" >/dev/null 2>&1 &
    shooter=$!
    sleep "$seconds"
    kill -STOP "$pid"
    killed="$(now)"
    kill "$painter" "$shooter" 2>/dev/null
    wait "$painter" "$shooter" 2>/dev/null
    canvas "$shots/shot-999-$killed.png"
    kill -9 "$pid"
    wait "$pid" 2>/dev/null
    painter=""
    shooter=""
    xdotool mouseup 1 2>/dev/null || true
    record="$(ls -t "$data"/Works/*/work.json 2>/dev/null | head -1)"
    age="-"
    [ -n "$record" ] && age="$(awk -v k="$killed" -v m="$(stat -c %.3Y "$record")" 'BEGIN { printf "%.1f s", k - m }')"
    painted="$(awk -v a="$begin" -v b="$killed" 'BEGIN { printf "%.1f s", b - a }')"

    verdict=pass
    notes=""
    started=yes
    if ! start_game "$run"; then
        started=no
        verdict=FAIL
        notes="no start"
    fi
    broken=0
    [ -d "$data/Works/.broken" ] && broken="$(find "$data/Works/.broken" -mindepth 1 -maxdepth 1 | wc -l)"
    if [ "$broken" != 0 ] || grep -qi "broken\|damaged" "$work/err-$run.txt"; then
        verdict=FAIL
        notes="$notes work set aside: $(grep -i "broken\|damaged" "$work/err-$run.txt" | head -1)"
    fi

    best="-"
    kept="-"
    if [ "$started" = yes ]; then
        canvas "$work/restored-$run.png"
        best=999999999
        best_t=""
        earlier=""
        for shot in "$shots"/shot-*.png; do
            [ -n "$earlier" ] || earlier="$shot"
            d="$(differing "$work/restored-$run.png" "$earlier" "$shot")"
            # The latest of equally near pairs, and the earlier capture's time: the least the work can hold.
            if [ "$d" -le "$best" ]; then
                best=$d
                best_t="${earlier##*-}"
                best_t="${best_t%.png}"
                [ "$d" = 0 ] && [ "$(differing "$work/restored-$run.png" "$shot" "$shot")" = 0 ] && { best_t="${shot##*-}"; best_t="${best_t%.png}"; }
            fi
            earlier="$shot"
        done
        kept="$(awk -v k="$killed" -v t="$best_t" 'BEGIN { printf "%.1f s", k - t }')"
        if [ "$best" -gt "$limit_pixels" ]; then
            verdict=FAIL
            notes="$notes the resumed canvas is none the child saw"
        elif awk -v k="$killed" -v t="$best_t" 'BEGIN { exit !(k - t > 12) }'; then
            verdict=FAIL
            notes="$notes more than 12 s of painting lost"
        fi
    fi

    [ "$verdict" = pass ] || failed=$((failed + 1))
    printf "%-4s %-8s %-9s %-8s %-10s %-11s %-10s %-7s %s\n" "$run" "$painted" "$started" "$broken" "$best" "$kept before" "$age" "$verdict" "$notes"
    [ "$started" = yes ] || break
done

kill "$pid" 2>/dev/null
wait "$pid" 2>/dev/null
echo "seed $seed: $((runs - failed)) of $runs runs passed ('nearest px': pixels of the resumed canvas matching neither of the two nearest successive captures, limit $limit_pixels; 'kept up to': the earlier capture's time before the kill; 'save age': the last saved record's age at the kill)"
exit "$failed"
