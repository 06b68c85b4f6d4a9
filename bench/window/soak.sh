#!/usr/bin/env bash
# A long run of scripted play in the real window, for leaks and slow frames that only show over time.
# Run from the repository after a Release build:
#   xvfb-run -a -s "-screen 0 1280x800x24" bash bench/window/soak.sh [minutes] [output folder]
# For the given time (default 30 minutes) a loop plays as a child would: from the main screen into "Mandala"
# (a category, a picture), "Magic" or "Blank" in turn; on the painting screen it picks palettes and shades,
# fills, paints with brushes and stamps, places stickers, zooms with the wheel, undoes and redoes, presses a
# locked shade (the rewarded video plays to its end), saves the picture every third round, and goes home.
# Interstitials are closed by their close button once it shows. The window must be 1280 x 800 (the places
# clicked are that window's).
# The game's resident size (VmRSS) is read every minute; its own --frame-stats give the frame times. At the end
# a table per minute: resident MiB, frames, drawn frames, median, 95th percentile and maximum of update and of
# draw times of the drawn frames (draw includes the buffer swap), and frames whose update and draw together
# took longer than a sixtieth of a second; the frames by step of play; and the resident size on the main screen at
# each round's start (rounds.csv) as medians over ten-minute spans, which compare like with like where the
# minute's reading swings with the screen it fell on. Kept in the output folder (default: a new temporary
# folder, named at the start): rss.csv, rounds.csv, frames.csv, table.txt, heap.txt (the resident size split by
# kind, from a copy of smaps every minute), the game's output, and a screenshot of each round's painting.
set -euo pipefail

minutes="${1:-30}"
out="${2:-$(mktemp -d -t meadow-soak-XXXXXX)}"
cd "$(dirname "$0")/../.."
game="src/Desktop/bin/Release/net10.0/MeadowColours.dll"
[ -f "$game" ] || { echo "build first: dotnet build Meadow.slnx -c Release" >&2; exit 1; }
mkdir -p "$out/shots" "$out/smaps"
out="$(cd "$out" && pwd)"
echo "soak: $minutes minutes, output in $out"

data="$(mktemp -d)"
pictures="$data/Pictures"
stats="$out/frames.csv"
rm -f "$stats" "$out/rss.csv"
# A copy of the build runs, so building again during the soak cannot change the files under the running game.
cp -r "$(dirname "$game")" "$data/game"
dotnet "$data/game/$(basename "$game")" --data-dir "$data/data" --pictures-dir "$pictures" --frame-stats "$stats" --verbose \
    >"$out/game-out.txt" 2>"$out/game-err.txt" &
pid=$!
sampler=""
cleanup() {
    [ -n "$sampler" ] && kill "$sampler" 2>/dev/null || true
    kill "$pid" 2>/dev/null || true
    wait "$pid" 2>/dev/null || true
    rm -rf "$data"
}
trap cleanup EXIT

for _ in $(seq 1 300); do
    grep -q "window ready" "$out/game-out.txt" 2>/dev/null && break
    sleep 0.1
done
window="$(xdotool search --sync --pid "$pid" --name '^Meadow Colours$' | head -1)"
read -r width height < <(xdotool getwindowgeometry --shell "$window" | awk -F= '/WIDTH/{w=$2}/HEIGHT/{h=$2}END{print w, h}')
[ "$width" = 1280 ] && [ "$height" = 800 ] || { echo "the window is ${width}x${height}, not 1280x800: give Xvfb a 1280x800 screen" >&2; exit 1; }

rss_kib() { awk '/VmRSS/{print $2}' "/proc/$pid/status"; }
started=$SECONDS
# The frame times add up from the first frame, about when "window ready" was printed: each step of play is noted
# against that, so the frames can be put down to what was being done.
first_frame_ms=$(date +%s%3N)
phase() { echo "$(($(date +%s%3N) - first_frame_ms)) $1" >>"$out/phases.txt"; }
rm -f "$out/phases.txt"
echo "round,minute,rss_kib" >"$out/rounds.csv"
# The resident size at the start of every minute, from a loop of its own so a long step of play cannot delay it.
(
    echo "minute,rss_kib" >"$out/rss.csv"
    m=0
    while kill -0 "$pid" 2>/dev/null; do
        echo "$m,$(awk '/VmRSS/{print $2}' "/proc/$pid/status" 2>/dev/null || echo 0)" >>"$out/rss.csv"
        # The whole map too, for bench/window/heap-split.py: which kind of memory a growth is in.
        cp "/proc/$pid/smaps" "$out/smaps/$(printf %03d "$m")" 2>/dev/null || true
        m=$((m + 1))
        sleep 60
    done
) &
sampler=$!

click() { xdotool mousemove --window "$window" "$1" "$2" sleep 0.05 mousedown 1 sleep 0.06 mouseup 1 sleep 0.05; }
drag() { # from x, from y, to x, to y
    local args=(mousemove --window "$window" "$1" "$2" sleep 0.05 mousedown 1 sleep 0.05) i
    for i in 1 2 3 4 5 6 7 8; do
        args+=(mousemove --window "$window" $(($1 + ($3 - $1) * i / 8)) $(($2 + ($4 - $2) * i / 8)) sleep 0.03)
    done
    xdotool "${args[@]}" sleep 0.05 mouseup 1 sleep 0.05
}
wheel() { # x, y, button (4 in, 5 out), notches
    local args=(mousemove --window "$window" "$1" "$2" sleep 0.05) i
    for i in $(seq 1 "$4"); do args+=(click "$3" sleep 0.08); done
    xdotool "${args[@]}"
}
pixel() { import -window "$window" -crop "1x1+$1+$2" -depth 8 txt:- 2>/dev/null | awk 'NR == 2 { gsub(/[()]/, "", $2); print $2 }'; }
near() { # "r,g,b" "r,g,b" tolerance
    awk -v a="$1" -v b="$2" -v t="$3" 'BEGIN { split(a, x, ","); split(b, y, ","); for (i = 1; i <= 3; i++) { d = x[i] - y[i]; if (d < -t || d > t) exit 1 } }'
}
# An interstitial's cream panel, and its red close button once it can be closed.
close_interstitial() {
    if near "$(pixel 640 600)" "255,250,237" 3 && near "$(pixel 300 590)" "255,250,237" 3; then
        for _ in $(seq 1 40); do
            near "$(pixel 990 160)" "237,110,94" 12 && break
            sleep 0.1
        done
        click 1009 160
        sleep 0.8
        interstitials=$((interstitials + 1))
    fi
}
rand() { echo $((RANDOM % ($2 - $1 + 1) + $1)); }
canvas_point() { echo "$(rand 215 815) $(rand 85 685)"; }

interstitials=0
videos=0
saves=0
round=0
end=$((started + minutes * 60))
while [ "$SECONDS" -lt "$end" ] && kill -0 "$pid" 2>/dev/null; do
    round=$((round + 1))
    phase menus
    sleep 1
    close_interstitial
    # The same moment of every round (the main screen, a second after arriving), so rounds compare like with like.
    echo "$round,$(((SECONDS - started) / 60)),$(rss_kib)" >>"$out/rounds.csv"
    # The carousel shows "Magic" in the middle; "Mandala" is one step back, "Blank" one on.
    case $((round % 3)) in
        1)
            mode=Mandala
            click 388 482; sleep 0.8; click 640 480; sleep 1.5; close_interstitial
            click $((200 + 220 * (round / 3 % 5))) 420; sleep 1.5; close_interstitial
            slot=$((round * 7 % 12))
            click $((184 + 182 * (slot % 6))) $((378 + 186 * (slot / 6)))
            ;;
        2) mode=Magic; click 640 480 ;;
        0) mode=Blank; click 890 482; sleep 0.8; click 640 480 ;;
    esac
    sleep 2
    close_interstitial

    phase fills
    # Fills in a few palettes, in each one's first shade (never locked: a locked one would start its video).
    click 70 428
    for p in 0 1 2; do
        click $((240 + 70 * ((round + p) % 8))) 752
        click 940 111
        for _ in 1 2 3; do
            read -r x y < <(canvas_point)
            click "$x" "$y"
            sleep 0.2
        done
    done

    phase brushes
    # Brushes and stamps, and one shape tool.
    click 70 545
    sleep 0.6
    for b in 0 1 2 3; do
        set=$(((round + b) % 11))
        if [ "$set" -lt 6 ]; then click $((930 + 62 * set)) 295; else click $((930 + 62 * (set - 6))) 360; fi
        # Another palette's first shade (never locked), so the stroke shows over the fills.
        click $((240 + 70 * ((round + b + 4) % 8))) 752
        click 940 111
        read -r x y < <(canvas_point)
        read -r x2 y2 < <(canvas_point)
        drag "$x" "$y" "$x2" "$y2"
    done
    click $((975 + 73 * (round % 4))) 455
    read -r x y < <(canvas_point)
    drag "$x" "$y" $((x + 80 > 815 ? x - 80 : x + 80)) $((y + 60 > 685 ? y - 60 : y + 60))

    phase stickers
    # Stickers: two placed, the second moved, then the panel closed.
    click 70 310
    sleep 0.6
    click 1040 120
    sleep 0.4
    click $((953 + 88 * (round % 4))) 210
    sleep 0.4
    drag 515 385 $(rand 300 700) $(rand 200 600)
    click 1175 675
    sleep 0.4

    phase zoom
    # The wheel in and out, then the zoom reset.
    read -r x y < <(canvas_point)
    wheel "$x" "$y" 4 3
    sleep 0.3
    wheel "$x" "$y" 5 2
    click 1160 752
    sleep 0.3

    phase undo
    # Undo and redo, each waiting for the last one's busy indicator to go.
    for _ in 1 2 3; do click 70 652; sleep 1.2; done
    for _ in 1 2; do click 70 748; sleep 1.2; done

    phase video
    # A shade that may still be locked: its video plays to the end.
    click 70 428
    click $((240 + 70 * (round % 8))) 752
    sleep 0.3
    click $((1012 + 72 * (round % 2))) 112
    sleep 1
    if near "$(pixel 640 700)" "43,48,107" 12; then
        videos=$((videos + 1))
        sleep 6
    fi

    import -window "$window" "$out/shots/round-$(printf %03d "$round")-$mode.png" 2>/dev/null || true

    if [ $((round % 3)) -eq 0 ]; then
        phase save
        click 70 210
        sleep 1.5
        close_interstitial
        click 472 668
        sleep 2.5
        click 640 548
        sleep 0.6
        click 806 668
        sleep 0.6
        saves=$((saves + 1))
    fi

    phase home
    click 70 112
    sleep 0.8
    click 756 548
    sleep 1.5
done

kill -0 "$pid" 2>/dev/null || { echo "the game ended during the soak (round $round)" >&2; tail -20 "$out/game-err.txt" >&2; exit 1; }
# Frame stats are written at exit; asked to stop, the game closes as by its close button.
kill "$sampler" 2>/dev/null || true
sampler=""
echo "$(( (SECONDS - started) / 60 )),$(rss_kib)" >>"$out/rss.csv"
kill -TERM "$pid"
wait "$pid" || true
saved=$( (find "$pictures" -name '*.png' 2>/dev/null || true) | wc -l)

{
    echo "rounds $round, interstitials closed $interstitials, rewarded videos $videos, saves $saves ($saved PNGs in the Pictures folder)"
    grep -c "gpu textures" "$out/game-out.txt" >/dev/null 2>&1 && echo "last texture report: $(grep "gpu textures" "$out/game-out.txt" | tail -1)"
    echo "warnings and errors: $(grep -cv "^$" "$out/game-err.txt" || true) lines on stderr"
    # Frames belong to the minute in which they started: the frame intervals added up from the first frame.
    awk -F, 'NR > 1 { t += $4; printf "%d %s %s %d %d\n", int(t / 60000), $2, $3, $5, ($5 == 1 && $2 + $3 > 16.667) }' "$stats" >"$out/by-minute.txt"
    # Per minute, the median, 95th percentile and maximum of one column of the drawn frames.
    quantiles() {
        awk -v c="$1" '$4 == 1 { print $1, $c }' "$out/by-minute.txt" | sort -k1,1n -k2,2g | awk '
            function emit() { if (n) printf "%d %.2f %.2f %.1f\n", m, v[int((n - 1) * 0.5) + 1], v[int((n - 1) * 0.95) + 1], v[n] }
            $1 != m { emit(); m = $1; n = 0 }
            { v[++n] = $2 }
            END { emit() }'
    }
    quantiles 2 >"$out/update-q.txt"
    quantiles 3 >"$out/draw-q.txt"
    awk '
        FILENAME ~ /rss.csv$/ { if (FNR > 1) { split($0, r, ","); rss[r[1]] = r[2] / 1024 }; next }
        FILENAME ~ /update-q/ { up[$1] = sprintf("%6.2f/%5.2f/%5.1f", $2, $3, $4); next }
        FILENAME ~ /draw-q/ { dr[$1] = sprintf("%6.2f/%5.2f/%5.1f", $2, $3, $4); next }
        { frames[$1]++; drawn[$1] += $4; over[$1] += $5; if ($1 > last) last = $1 }
        END {
            printf "%6s %8s %7s %6s %18s %18s %5s\n", "minute", "RSS MiB", "frames", "drawn", "update med/p95/max", "draw med/p95/max", "over"
            for (m = 0; m <= last; m++)
                printf "%6d %8s %7d %6d %18s %18s %5d\n", m, (m in rss) ? sprintf("%.1f", rss[m]) : "-", frames[m], drawn[m],
                    (m in up) ? up[m] : "-", (m in dr) ? dr[m] : "-", over[m]
        }' "$out/rss.csv" "$out/update-q.txt" "$out/draw-q.txt" "$out/by-minute.txt"
    # The drawn frames and those over a sixtieth of a second by the step of play they fell in.
    [ -f "$out/phases.txt" ] && awk -F, '
        FILENAME ~ /phases.txt$/ { split($0, f, " "); at[++np] = f[1]; name[np] = f[2]; next }
        FNR == 1 { next }
        {
            t += $4
            while (i < np && at[i + 1] <= t) i++
            p = i ? name[i] : "start"
            if ($5 == 1) { drawn[p]++; if ($2 + $3 > 16.667) over[p]++; if ($2 + $3 > longest[p]) longest[p] = $2 + $3 }
        }
        END {
            printf "\n%-9s %7s %6s %7s %8s\n", "step", "drawn", "over", "over %", "max ms"
            for (p in drawn) printf "%-9s %7d %6d %7.1f %8.1f\n", p, drawn[p], over[p], 100 * over[p] / drawn[p], longest[p]
        }' "$out/phases.txt" "$stats"
} | tee "$out/table.txt"
# Where the resident memory lives, minute by minute (MiB): C heap, thread arenas, GC heap, other, files.
python3 bench/window/heap-split.py "$out"/smaps/* >"$out/heap.txt" 2>/dev/null || true
# The resident size on the main screen at each round's start, as medians over ten-minute spans (MiB).
awk -F, 'NR > 1 { span = int($2 / 10); v[span, ++n[span]] = $3 / 1024; if (span > last) last = span }
    END {
        print "\nminutes   rounds  main-screen RSS MiB (median)"
        for (s = 0; s <= last; s++) {
            if (!n[s]) continue
            k = n[s]; for (i = 1; i <= k; i++) a[i] = v[s, i]
            for (i = 2; i <= k; i++) { x = a[i]; for (j = i - 1; j >= 1 && a[j] > x; j--) a[j + 1] = a[j]; a[j + 1] = x }
            m = (k % 2) ? a[(k + 1) / 2] : (a[k / 2] + a[k / 2 + 1]) / 2
            printf "%2d-%-2d   %6d  %8.1f\n", 10 * s, 10 * s + 9, k, m
        }
    }' "$out/rounds.csv" | tee -a "$out/table.txt"
