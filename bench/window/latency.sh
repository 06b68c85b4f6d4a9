#!/usr/bin/env bash
# From a mouse release to the fill on screen, in the real game in a virtual X display.
# Run from the repository after a Release build:
#   xvfb-run -a -s "-screen 0 1280x800x24" bash bench/window/latency.sh [trials, default 30] [game.dll ...]
# The fill tool taps the middle of picture 0/0 in "Mandala", alternating two shades; bench/window/probe.py sends
# the press and the release through XTest and reads the pixel under the pointer until it changes. Prints each
# game's median and 90th percentile in milliseconds. Given several builds (e.g. a copy of the last one, then
# this one), they take turns in rounds of ten taps, so a busy machine weighs on each alike.
set -euo pipefail

trials="${1:-30}"
shift || true
cd "$(dirname "$0")/../.."
games=("$@")
[ ${#games[@]} -gt 0 ] || games=("src/Desktop/bin/Release/net10.0/MeadowColours.dll")
for game in "${games[@]}"; do
    [ -f "$game" ] || { echo "no $game: build first (dotnet build Meadow.slnx -c Release)" >&2; exit 1; }
done

work="$(mktemp -d)"
pid=""
trap '[ -n "$pid" ] && kill "$pid" 2>/dev/null; rm -rf "$work"' EXIT

# One game on its own data folder: its window's top-left corner and size.
start() {
    local data
    data="$(mktemp -d -p "$work")"
    MEADOW_PICTURES_DIR="$data/pictures" dotnet "$1" --data-dir "$data" --mode Mandala --picture 0/0 --no-ads >"$data/out.txt" 2>&1 &
    pid=$!
    for _ in $(seq 1 200); do
        grep -q "window ready" "$data/out.txt" 2>/dev/null && break
        sleep 0.1
    done
    window="$(xdotool search --sync --pid "$pid" --name '^Meadow Colours$' | head -1)"
    eval "$(xdotool getwindowgeometry --shell "$window")"
    xdotool windowfocus "$window"
    sleep 1
}

stop() {
    kill -TERM "$pid" 2>/dev/null || true
    wait "$pid" 2>/dev/null || true
    pid=""
}

rounds=$(( (trials + 9) / 10 ))
for round in $(seq 1 "$rounds"); do
    for i in "${!games[@]}"; do
        start "${games[$i]}"
        # The middle of the picture on the design's 1280 x 800 window: the canvas's centre, inside its central disc.
        python3 bench/window/probe.py release $((X + WIDTH * 514 / 1280)) $((Y + HEIGHT * 386 / 800)) 1,4 10 >>"$work/game$i.txt"
        stop
    done
done

for i in "${!games[@]}"; do
    sort -n "$work/game$i.txt" | awk -v g="${games[$i]}" '
        /lost/ { lost++; next }
        { v[++n] = $1 }
        END { printf "%s: %d taps, release to visible median %.1f ms, p90 %.1f ms%s\n", g, n, v[int((n + 1) / 2)], v[int(n * 0.9 + 0.5)], lost ? ", " lost " lost" : "" }'
done
