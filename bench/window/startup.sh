#!/usr/bin/env bash
# The installed game's start for each way of building it, side by side, in a virtual X display:
#   xvfb-run -a -s "-screen 0 1280x800x24" bash bench/window/startup.sh [runs, default 7] [builds...]
# Builds (default all): jit (plain self-contained), r2r (ReadyToRun), jit-trim and r2r-trim (the framework trimmed,
# the game's own assemblies kept whole), aot (Native AOT). Each is published self-contained for linux-x64 into a
# temporary folder; then every round starts each build once, in turn (so a busy machine slows them alike):
#   first frame   from the process's start to the first frame shown (the game's own "first frame shown" line)
#   main screen   ... to the main screen, after the splash's progress bar
#   painting RSS  resident size on the painting screen (--mode Mandala), 3 s after its first frame
# and prints the medians with each build's size (folder, and as a .tar.gz). A build that does not publish or does
# not start is listed as failed, with where its log is. With STARTUP_BASE=<another checkout of the game> each build
# is also published from there, as <build>-base, and started in the same rounds: a change measured against its base.
set -euo pipefail

runs="${1:-7}"
shift || true
builds=("$@")
[ "${#builds[@]}" -gt 0 ] || builds=(jit r2r jit-trim r2r-trim aot)
cd "$(dirname "$0")/../.."
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

flags() {
    # Trimmed builds trim the framework only (TrimMode partial): the game's own assemblies are kept whole, as the
    # animation events find their receivers by name.
    case "$1" in
        jit) ;;
        r2r) echo -p:PublishReadyToRun=true ;;
        jit-trim) echo -p:PublishTrimmed=true -p:TrimMode=partial ;;
        r2r-trim) echo -p:PublishReadyToRun=true -p:PublishTrimmed=true -p:TrimMode=partial ;;
        aot) echo -p:PublishAot=true -p:TrimMode=partial ;;
        *) echo "unknown build '$1'" >&2; return 1 ;;
    esac
}

ok=()
names=()
for b in "${builds[@]}"; do
    names+=("$b")
    [ -z "${STARTUP_BASE:-}" ] || names+=("$b-base")
done
for b in "${names[@]}"; do
    echo "publishing $b ..." >&2
    src=src/Desktop
    case "$b" in *-base) src="$STARTUP_BASE/src/Desktop" ;; esac
    # shellcheck disable=SC2046 # the flags are words
    if dotnet publish "$src" -c Release -r linux-x64 --self-contained $(flags "${b%-base}") \
        -p:IntermediateOutputPath="$work/obj-$b/" -o "$work/$b" -nologo >"$work/$b.publish.log" 2>&1; then
        find "$work/$b" \( -name '*.pdb' -o -name '*.dbg' \) -delete
        ok+=("$b")
    else
        echo "$b: publish failed (log kept in $work/$b.publish.log)" >&2
        trap - EXIT
    fi
done

rss_kib() { awk '/VmRSS/{print $2}' "/proc/$1/status"; }

# One start of build $1 in mode $2 (splash|painting); prints "first main rss" ("-" where not measured).
start_once() {
    local b="$1" what="$2" data out pid first main="-" rss="-"
    data="$(mktemp -d)"
    out="$data/out.txt"
    local args=(--data-dir "$data/d" --verbose --no-ads)
    if [ "$what" = painting ]; then args+=(--mode Mandala --picture 0/0); fi
    MEADOW_PICTURES_DIR="$data/p" env -u DOTNET_ROOT "$work/$b/MeadowColours" "${args[@]}" >"$out" 2>&1 &
    pid=$!
    for _ in $(seq 1 600); do
        if [ "$what" = painting ]; then grep -q "first frame shown" "$out" && break; else grep -q "scene MainScene shown" "$out" && break; fi
        kill -0 "$pid" 2>/dev/null || break
        sleep 0.05
    done
    if [ "$what" = painting ]; then
        sleep 3
        kill -0 "$pid" 2>/dev/null && rss="$(rss_kib "$pid")"
    fi
    kill -TERM "$pid" 2>/dev/null || true
    wait "$pid" 2>/dev/null || true
    first="$(sed -n 's/.*first frame shown \([0-9.]*\) s.*/\1/p' "$out" | head -n 1)"
    [ "$what" = painting ] || main="$(sed -n 's/.*scene MainScene shown \([0-9.]*\) s.*/\1/p' "$out" | head -n 1)"
    rm -rf "$data"
    echo "${first:--} ${main:--} $rss"
}

for round in $(seq 1 "$runs"); do
    echo "round $round of $runs" >&2
    for b in "${ok[@]}"; do
        read -r first main _ < <(start_once "$b" splash)
        read -r first2 _ rss < <(start_once "$b" painting)
        echo "$first $first2" | tr ' ' '\n' | grep -v '^-$' >>"$work/$b.first" || true
        [ "$main" = "-" ] || echo "$main" >>"$work/$b.main"
        [ "$rss" = "-" ] || echo "$rss" >>"$work/$b.rss"
    done
done

median() { # file [scale]: the median of its numbers, or "-"
    [ -s "$1" ] || { echo "-"; return; }
    sort -g "$1" | awk -v s="${2:-1}" '{v[NR]=$1} END{m = NR % 2 ? v[(NR+1)/2] : (v[NR/2] + v[NR/2+1]) / 2; printf "%.3f", m * s}'
}

printf '%-9s %12s %12s %14s %10s %10s %6s\n' build "first frame" "main screen" "painting RSS" folder ".tar.gz" starts
for b in "${ok[@]}"; do
    folder="$(du -sm "$work/$b" | cut -f1)"
    packed="$(tar -C "$work" -czf - "$b" | wc -c | awk '{printf "%.0f", $1 / 1048576}')"
    printf '%-9s %10s s %10s s %10s MiB %6s MiB %6s MiB %6s\n' "$b" "$(median "$work/$b.first")" "$(median "$work/$b.main")" \
        "$(median "$work/$b.rss" 0.0009765625 | cut -d. -f1)" "$folder" "$packed" "$(wc -l <"$work/$b.first" 2>/dev/null || echo 0)"
done
