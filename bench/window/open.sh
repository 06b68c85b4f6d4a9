#!/usr/bin/env bash
# From the tap on a picture of the selection screen to the painting screen drawn and still, in the real game in
# a virtual X display. Run from the repository after a Release build:
#   xvfb-run -a -s "-screen 0 1280x800x24" bash bench/window/open.sh [taps, default 10] [game.dll ...]
# Each tap is a fresh start: the main screen, the "Mandala" card, the "Mandalas" book, then bench/window/probe.py
# taps the first picture and watches a pixel of the canvas's corner until it has stopped changing (the cover and
# the uncovering over). Prints each game's median and its longest frame (update and draw) from the tap on, from
# --frame-stats. A game is a .dll (run through dotnet) or a published program. Given several builds, they take
# turns, so a busy machine weighs on each alike.
set -euo pipefail

taps="${1:-10}"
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

# A tap at a point of the design's 1280 x 800 window.
tap() {
    xdotool mousemove $((X + WIDTH * $1 / 1280)) $((Y + HEIGHT * $2 / 800)) mousedown 1 sleep 0.08 mouseup 1
}

for round in $(seq 1 "$taps"); do
    for i in "${!games[@]}"; do
        data="$(mktemp -d -p "$work")"
        # A .dll runs through dotnet; anything else is a published game (the packages' native build).
        launch=("${games[$i]}")
        [[ "${games[$i]}" == *.dll ]] && launch=(dotnet "${games[$i]}")
        MEADOW_PICTURES_DIR="$data/pictures" "${launch[@]}" --data-dir "$data" --no-ads --frame-stats "$data/frames.csv" >"$data/out.txt" 2>&1 &
        pid=$!
        for _ in $(seq 1 200); do
            grep -q "window ready" "$data/out.txt" 2>/dev/null && break
            sleep 0.1
        done
        window="$(xdotool search --sync --pid "$pid" --name '^Meadow Colours$' | head -1)"
        eval "$(xdotool getwindowgeometry --shell "$window")"
        xdotool windowfocus "$window"
        # The splash, then the carousel's left arrow (to "Mandala"), its card, and the first book.
        sleep 6
        tap 370 458; sleep 1.5
        tap 640 460; sleep 1.5
        tap 168 390; sleep 1.5
        python3 bench/window/probe.py change $((X + WIDTH * 150 / 1280)) $((Y + HEIGHT * 348 / 800)) 1.5 \
            $((X + WIDTH * 212 / 1280)) $((Y + HEIGHT * 690 / 800)) >>"$work/game$i.txt"
        sleep 0.5
        kill -TERM "$pid" 2>/dev/null || true
        wait "$pid" 2>/dev/null || true
        pid=""
        # The frames of the last two seconds (the probe's 1.5 and the half after): their longest.
        awk -F, 'NR > 1 { u[NR] = $2; d[NR] = $3; f[NR] = $4; n = NR }
            END { t = 0; m = 0; for (j = n; j > 1 && t < 2000; j--) { t += f[j]; if (u[j] + d[j] > m) m = u[j] + d[j] } printf "%.1f\n", m }' \
            "$data/frames.csv" >>"$work/long$i.txt"
    done
done

for i in "${!games[@]}"; do
    long="$(sort -n "$work/long$i.txt" | awk '{ v[++n] = $1 } END { print v[int((n + 1) / 2)] }')"
    sort -n "$work/game$i.txt" | awk -v g="${games[$i]}" -v long="$long" '
        /lost/ { lost++; next }
        { v[++n] = $1 }
        END { printf "%s: %d taps, tap to painting screen still median %.0f ms (min %.0f, max %.0f), longest frame median %s ms%s\n", g, n, v[int((n + 1) / 2)], v[1], v[n], long, lost ? ", " lost " lost" : "" }'
done
