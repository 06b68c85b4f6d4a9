#!/usr/bin/env bash
# Frame times of the real game while painting, from its own --frame-stats, in a virtual X display.
# Run from the repository after a Release build:
#   xvfb-run -a -s "-screen 0 1280x800x24" bash bench/window/frames.sh [seconds] [extra game options...]
# (MEADOW_GAME=path/to/MeadowColours.dll measures another build, e.g. a copy of the last one, to compare.)
# The soft brush is dragged in circles over the canvas for the given time (default 10 s, at least 2); prints
# the medians and 95th percentiles of the update and draw times of the drawn frames (draw includes the buffer
# swap), of the frame interval, and the frames a second. The game runs on a temporary data folder that is removed afterwards.
set -euo pipefail

seconds="${1:-10}"
shift || true
cd "$(dirname "$0")/../.."
game="${MEADOW_GAME:-src/Desktop/bin/Release/net10.0/MeadowColours.dll}"
[ -f "$game" ] || { echo "build first: dotnet build Meadow.slnx -c Release" >&2; exit 1; }

data="$(mktemp -d)"
stats="$data/frames.csv"
MEADOW_DATA_DIR="$data" dotnet "$game" --mode Mandala --picture 0/0 --frame-stats "$stats" "$@" >"$data/out.txt" 2>"$data/err.txt" &
pid=$!
trap 'kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; rm -rf "$data"' EXIT

for _ in $(seq 1 200); do
    grep -q "window ready" "$data/out.txt" 2>/dev/null && break
    sleep 0.1
done
window="$(xdotool search --sync --pid "$pid" --name '^Meadow Colours$' | head -1)"
read -r width height < <(xdotool getwindowgeometry --shell "$window" | awk -F= '/WIDTH/{w=$2}/HEIGHT/{h=$2}END{print w, h}')
xdotool windowfocus "$window"
xdotool key --window "$window" b
sleep 1

cx=$((width / 2)); cy=$((height / 2)); r=$((height / 4))
# One xdotool run for the whole drag, a move every 8 ms (the pointer of a quick hand, two moves a frame).
mapfile -t path < <(awk -v c="$cx" -v m="$cy" -v r="$r" -v n="$((seconds * 125))" -v w="$window" 'BEGIN {
    for (s = 0; s < n; s++) { print "mousemove"; print "--window"; print w; printf "%d\n%d\n", c + r * cos(s / 10), m + r * sin(s / 10); print "sleep"; print "0.008" } }')
xdotool mousemove --window "$window" $((cx + r)) "$cy" mousedown 1
xdotool "${path[@]}"
xdotool mouseup 1
sleep 0.5

# Frame stats are written at exit; asked to stop, the game closes as by its close button.
kill -TERM "$pid"
wait "$pid" || true
trap '[ -n "${KEEP_STATS:-}" ] && cp "$stats" "$KEEP_STATS"; rm -rf "$data"' EXIT

# The painting frames: from the end of the game's rest before the drag (the second of stillness after the
# brush key) to half a second before the end (the release), found by adding up the frame times back from the end.
awk -F, '
    NR == 1 { next }
    { frame[NR] = $0; n = NR }
    END {
        t = 0; i = n
        while (i > 1 && t < 500) { split(frame[i], f, ","); t += f[4]; i-- }
        last = i
        while (i > 1) { split(frame[i], f, ","); if (f[4] > 500) break; i-- }
        first = i + 5
        t = 0
        for (j = first; j <= last; j++) {
            split(frame[j], f, ",")
            t += f[4]
            frames++
            gap[frames] = f[4]
            if (f[5] == 1) { drawn++; up[drawn] = f[2]; dr[drawn] = f[3] }
        }
        printf "%d frames over %.1f s: %.1f frames a second, %d drawn\n", frames, t / 1000, frames * 1000 / t, drawn
        printf "update ms: median %.3f, p95 %.3f\n", pct(up, drawn, 50), pct(up, drawn, 95)
        printf "draw ms:   median %.3f, p95 %.3f\n", pct(dr, drawn, 50), pct(dr, drawn, 95)
        printf "frame ms:  median %.3f, p95 %.3f\n", pct(gap, frames, 50), pct(gap, frames, 95)
    }
    function pct(a, n, p,    i, j, t, k) {
        for (i = 1; i <= n; i++) s[i] = a[i]
        for (i = 2; i <= n; i++) { t = s[i]; j = i - 1; while (j >= 1 && s[j] > t) { s[j + 1] = s[j]; j-- } s[j + 1] = t }
        k = int((n - 1) * p / 100) + 1
        return s[k]
    }' "$stats"
