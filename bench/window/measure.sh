#!/usr/bin/env bash
# Resident size over picture changes, and CPU idle and painting, of the real game in a virtual X display.
# Run from the repository after a Release build:
#   xvfb-run -a -s "-screen 0 1280x800x24" bash bench/window/measure.sh [changes] [idle-seconds]
# Prints one line per measurement; the game runs on a temporary data folder that is removed afterwards.
set -euo pipefail

# The painting screen no longer pages with N (pictures are chosen on the selection screen), so picture
# changes are 0 by default; memory over many opened pictures is the headless paging and round-trip tests' job.
changes="${1:-0}"
idle_seconds="${2:-30}"
paint_seconds=10
cd "$(dirname "$0")/../.."
game="src/Desktop/bin/Release/net10.0/MeadowColours.dll"
[ -f "$game" ] || { echo "build first: dotnet build Meadow.slnx -c Release" >&2; exit 1; }

data="$(mktemp -d)"
MEADOW_DATA_DIR="$data" dotnet "$game" --mode Mandala --picture 0/0 >"$data/out.txt" 2>"$data/err.txt" &
pid=$!
trap 'kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; rm -rf "$data"' EXIT

for _ in $(seq 1 200); do
    grep -q "window ready" "$data/out.txt" 2>/dev/null && break
    sleep 0.1
done
window="$(xdotool search --sync --pid "$pid" --name '^Meadow Colours$' | head -1)"
read -r width height < <(xdotool getwindowgeometry --shell "$window" | awk -F= '/WIDTH/{w=$2}/HEIGHT/{h=$2}END{print w, h}')
echo "window ${width}x${height}"

rss_mib() { awk '/VmRSS/{printf "%.0f", $2 / 1024}' "/proc/$pid/status"; }
cpu_ticks() { awk '{print $14 + $15}' "/proc/$pid/stat"; }
ticks_per_second="$(getconf CLK_TCK)"
cpu_percent() { # ticks before, ticks after, seconds
    awk -v a="$1" -v b="$2" -v s="$3" -v t="$ticks_per_second" 'BEGIN{printf "%.1f", (b - a) * 100 / (s * t)}'
}

sleep 1
echo "picture changes 0: resident $(rss_mib) MiB"
xdotool windowfocus "$window"
for i in $(seq 1 "$changes"); do
    xdotool keydown --window "$window" n sleep 0.02 keyup --window "$window" n sleep 0.03
    if [ $((i % 20)) -eq 0 ]; then
        echo "picture changes $i: resident $(rss_mib) MiB"
    fi
done

sleep 2
before="$(cpu_ticks)"
sleep "$idle_seconds"
after="$(cpu_ticks)"
echo "idle over ${idle_seconds} s: $(cpu_percent "$before" "$after" "$idle_seconds") % of one core, resident $(rss_mib) MiB"

# Painting: the soft brush dragged in circles over the canvas.
xdotool key --window "$window" b
cx=$((width / 2)); cy=$((height / 2)); r=$((height / 4))
xdotool mousemove --window "$window" $((cx + r)) "$cy" mousedown 1
before="$(cpu_ticks)"
end=$((SECONDS + paint_seconds))
step=0
while [ "$SECONDS" -lt "$end" ]; do
    x=$(awk -v c="$cx" -v r="$r" -v s="$step" 'BEGIN{printf "%d", c + r * cos(s / 10)}')
    y=$(awk -v c="$cy" -v r="$r" -v s="$step" 'BEGIN{printf "%d", c + r * sin(s / 10)}')
    xdotool mousemove --window "$window" "$x" "$y" sleep 0.016
    step=$((step + 1))
done
after="$(cpu_ticks)"
xdotool mouseup 1
echo "painting over ${paint_seconds} s: $(cpu_percent "$before" "$after" "$paint_seconds") % of one core, resident $(rss_mib) MiB"
