#!/usr/bin/env bash
# A sticker at its largest in the real game: placed, scaled up as far as the button goes, the canvas zoomed four
# times; prints the resident size before and after and the frame times around the sharp drawings' arrival.
# Run from the repository after a Release build, with the virtual screen as large as the window asked for:
#   xvfb-run -a -s "-screen 0 3840x2400x24" bash bench/window/stickers.sh [width] [stickers]
# The window is made width x (width * 5 / 8) (the layout's own shape, so every control is where it is at
# 1280 x 800, scaled); stickers (default 1) are placed in the middle, the last one scaled. SHOT=<png> keeps a
# screenshot of the end.
set -euo pipefail

width="${1:-1280}"
stickers="${2:-1}"
height=$((width * 5 / 8))
cd "$(dirname "$0")/../.."
game="src/Desktop/bin/Release/net10.0/MeadowColours.dll"
[ -f "$game" ] || { echo "build first: dotnet build Meadow.slnx -c Release" >&2; exit 1; }

data="$(mktemp -d)"
stats="$data/frames.csv"
MEADOW_DATA_DIR="$data" dotnet "$game" --mode Mandala --picture 0/3 --no-ads --frame-stats "$stats" >"$data/out.txt" 2>"$data/err.txt" &
pid=$!
trap 'kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; rm -rf "$data"' EXIT

for _ in $(seq 1 200); do
    grep -q "window ready" "$data/out.txt" 2>/dev/null && break
    sleep 0.1
done
window="$(xdotool search --sync --pid "$pid" --name '^Meadow Colours$' | head -1)"
xdotool windowsize "$window" "$width" "$height"
xdotool windowmove "$window" 0 0
sleep 2
rss_mib() { awk '/VmRSS/{printf "%.0f", $2 / 1024}' "/proc/$pid/status"; }
echo "window ${width}x${height}: resident $(rss_mib) MiB"

# Positions on the 1280 x 800 layout, scaled with the window.
at() { echo $(($1 * width / 1280)) $(($2 * width / 1280)); }
click() { xdotool mousemove --window "$window" $(at "$1" "$2") mousedown 1; sleep 0.08; xdotool mouseup 1; sleep "${3:-0.4}"; }
hold() { xdotool mousemove --window "$window" $(at "$1" "$2") mousedown 1; sleep "$3"; xdotool mouseup 1; sleep 0.4; }

click 75 275 1
for _ in $(seq 1 "$stickers"); do
    click 1022 70 0.2
done
hold 1020 593 1.2
echo "placed and scaled: resident $(rss_mib) MiB"
for _ in $(seq 1 8); do
    click 1233 749 0.3
done
sleep 3
echo "zoomed four times: resident $(rss_mib) MiB"
[ -n "${SHOT:-}" ] && import -window root "$SHOT"

kill -TERM "$pid"
wait "$pid" || true
trap '[ -n "${KEEP_STATS:-}" ] && cp "$stats" "$KEEP_STATS"; rm -rf "$data"' EXIT

# Drawn frames after the start (the first 40 drawn build the fonts and the screen) to before the close: the
# median, the 95th percentile, the longest and how many took over 20 ms (update and draw, buffer swap included).
awk -F, 'NR > 1 && ($5 == 1 || $5 == "true") { print $2 + $3 }' "$stats" | sed '1,40d;$d' | sort -n | awk '
    { v[++m] = $1; if ($1 > 20) over++ }
    END { printf "%d frames drawn after the start: median %.2f ms, 95th %.2f ms, longest %.2f ms, %d over 20 ms\n", m, v[int(m / 2) + 1], v[int(m * 0.95)], v[m], over + 0 }'
