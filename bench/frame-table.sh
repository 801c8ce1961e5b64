#!/usr/bin/env bash
# The window's frame table in one run, under a virtual display with software GL:
#   - frames per second at the 60 fps cap (and the game's CPU-seconds per second meanwhile) of
#     the three levels and the banknote field, on 2 and on 6 cores, at 1280x720 and 1920x1080;
#   - CPU-seconds per second at the cap on 6 cores at 1920x1080: playing Level 1 and on the
#     title screen (a menu over the standing level, as the pause menu and the summary are);
#   - resident memory of a window playing Level 1 at 1, 2 and 10 minutes (MINUTES=0 leaves it out).
# Cores are pinned with taskset and software GL's threads follow (LP_NUM_THREADS); set CORES2 and
# CORES6 to the cores to use (defaults 0-1 and 0-5); FPS=0 leaves the first table out. Build
# first: dotnet build -c Release desktop
set -euo pipefail
cd "$(dirname "$0")/.."
GAME=${GAME:-desktop/bin/Release/net10.0/Larkmoor.Desktop.dll}
CORES2=${CORES2:-0-1}
CORES6=${CORES6:-0-5}
MINUTES=${MINUTES:-10}
FRAMES=${FRAMES:-900}
[ -f "$GAME" ] || { echo "The game is not built: dotnet build -c Release desktop" >&2; exit 2; }
WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT

cores_of() { [ "$1" = 2 ] && echo "$CORES2" || echo "$CORES6"; }

# One measured run: prints "fps cpu" from the game's own figures.
measure() { # cores size scene
    local data="$WORK/data-$RANDOM"
    LP_NUM_THREADS=$1 taskset -c "$(cores_of "$1")" xvfb-run -a -s "-screen 0 ${2}x24" \
        dotnet "$GAME" --scene "$3" --size "$2" --frames "$FRAMES" --cap 60 --autoplay --seed 1 --data-dir "$data" 2>/dev/null |
        awk -F= '/^cpu=/{c=$2} /^fps=/{f=$2} END{printf "%s %s\n", f, c}'
}

# CPU-seconds per second and resident MB of the game's process (the one named dotnet under the
# given parent) between two moments: "cpu rss_first rss_last" (and any RSS samples in between).
cpu_between() { # parent-pid t0 t1 [more sample times...]
    local parent=$1; shift
    local pid="" tick; tick=$(getconf CLK_TCK)
    # The game is the process named dotnet somewhere under the parent (xvfb-run, perhaps a shell).
    game_under() { local c; for c in $(pgrep -P "$1"); do
        if [ "$(cat /proc/"$c"/comm 2>/dev/null)" = dotnet ]; then echo "$c"; return; fi; game_under "$c"; done; }
    for _ in $(seq 100); do pid=$(game_under "$parent" | head -1); [ -n "$pid" ] && break; sleep 0.1; done
    [ -n "$pid" ] || { echo "? ?"; return; }
    local start; start=$(date +%s.%N)
    local out="" first_cpu="" first_t="" last_cpu="" last_t=""
    for t in "$@"; do
        local now; now=$(date +%s.%N)
        sleep "$(echo "$t - ($now - $start)" | bc -l | sed 's/^-.*/0/')"
        local stat; stat=$(cat /proc/"$pid"/stat 2>/dev/null) || break
        local cpu; cpu=$(echo "$stat" | sed 's/.*) //' | awk -v k="$tick" '{print ($12+$13)/k}')
        local rss; rss=$(awk '/VmRSS/{printf "%.0f", $2/1024}' /proc/"$pid"/status)
        now=$(date +%s.%N)
        if [ -z "$first_cpu" ]; then first_cpu=$cpu; first_t=$now; else last_cpu=$cpu; last_t=$now; fi
        out="$out ${t}s=${rss}MB"
    done
    kill -TERM "$pid" 2>/dev/null || true
    echo "$(echo "($last_cpu - $first_cpu) / ($last_t - $first_t)" | bc -l | xargs printf '%.2f')$out"
}

if [ "${FPS:-1}" != 0 ]; then
echo "frames per second at the 60 fps cap (CPU-seconds per second), $FRAMES frames, autopilot"
printf '%-16s' "scene"; for s in 1280x720 1920x1080; do for n in 2 6; do printf '%-22s' "$s/$n cores"; done; done; echo
for scene in "Game Level 1" "Game Level 2" "Game Level 3" "Banknotes 500"; do
    printf '%-16s' "$scene"
    for s in 1280x720 1920x1080; do for n in 2 6; do
        read -r fps cpu < <(measure "$n" "$s" "$scene")
        printf '%-22s' "$fps ($cpu)"
    done; done; echo
done
fi

echo
echo "CPU-seconds per second at the cap, 6 cores, 1920x1080, from 5 to 15 s"
run_window() { # label, then the game's arguments
    local label=$1; shift
    local data="$WORK/data-$RANDOM"
    LP_NUM_THREADS=6 taskset -c "$CORES6" xvfb-run -a -s "-screen 0 1920x1080x24" \
        dotnet "$GAME" --size 1920x1080 --data-dir "$data" "$@" >/dev/null 2>&1 &
    local parent=$!
    local r; r=$(cpu_between "$parent" 5 15)
    wait "$parent" 2>/dev/null || true
    printf '%-28s %s\n' "$label" "${r%% *}"
}
run_window "playing Level 1 (autopilot)" --scene "Game Level 1" --autoplay --seed 1
run_window "title screen"

if [ "$MINUTES" -gt 0 ]; then
    echo
    echo "resident memory playing Level 1 (autopilot), 1280x720, 6 cores"
    data="$WORK/data-long"
    LP_NUM_THREADS=6 taskset -c "$CORES6" xvfb-run -a -s "-screen 0 1280x720x24" \
        dotnet "$GAME" --scene "Game Level 1" --autoplay --seed 1 --size 1280x720 --data-dir "$data" >/dev/null 2>&1 &
    parent=$!
    r=$(cpu_between "$parent" 60 120 $((MINUTES * 60)))
    wait "$parent" 2>/dev/null || true
    echo "cpu ${r%% *}, resident at${r#* }"
fi
