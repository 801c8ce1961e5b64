#!/usr/bin/env bash
# The Windows release under Wine, as a player would start it:
#
#   bench/wine-release.sh OUTDIR [ZIP] [SECONDS]
#
# Unpacks ZIP (made by release/make.sh when not given) into a fresh Wine prefix's drive, starts
# Larkmoor.exe on a private Xvfb display with a window manager (openbox), lets the autopilot play
# Level 1 for SECONDS (60 unless given), then closes the window as a player would (the window
# manager's close) and checks that the game quit cleanly (exit 0, "Save money" logged) and kept
# its progress and settings in %APPDATA%\Larkmoor. A second, short start must load the same
# money. OUTDIR gets the screenshot of the last frame (wine-play.png), both runs' output and a
# summary. Exit 0 when every check holds. Needs wine (Debian's wine64), Xvfb, openbox, wmctrl,
# unzip or python3. WINEDEBUG is -all unless set.
set -euo pipefail
if [ $# -lt 1 ] || [ "$1" = "--help" ]; then
  sed -n '2,13p' "$0" | sed 's/^# \{0,1\}//'
  [ $# -lt 1 ] && exit 2 || exit 0
fi
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
mkdir -p "$1"
out="$(cd "$1" && pwd)"
zip="${2:-}"
seconds="${3:-60}"
case "$seconds" in ''|*[!0-9]*) echo "wine-release.sh: SECONDS must be a whole number, not '$seconds'" >&2; exit 2 ;; esac
for tool in wine Xvfb openbox wmctrl; do
  command -v "$tool" >/dev/null 2>&1 || { echo "wine-release.sh: needs $tool" >&2; exit 2; }
done
export WINEDEBUG="${WINEDEBUG:--all}"

work="$(mktemp -d)"
xvfb_pid=""; wm_pid=""
cleanup() {
  [ -n "${WINEPREFIX:-}" ] && wineserver -k >/dev/null 2>&1 || true
  [ -n "$wm_pid" ] && kill "$wm_pid" 2>/dev/null || true
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

if [ -z "$zip" ]; then
  echo "Making the release..."
  "$here/release/make.sh" "$work/release" >/dev/null
  zip="$work/release/larkmoor-win-x64.zip"
fi

# A display of our own (the server picks a free number and tells it), with a window manager.
Xvfb -displayfd 5 -screen 0 1280x720x24 -nolisten tcp 5>"$work/display" 2>/dev/null & xvfb_pid=$!
for _ in $(seq 1 100); do [ -s "$work/display" ] && break; sleep 0.1; done
export DISPLAY=":$(tr -d '\n' < "$work/display")"
openbox >/dev/null 2>&1 & wm_pid=$!

export WINEPREFIX="$work/prefix"
echo "Making a fresh Wine prefix ($(wine --version))..."
wineboot -i >/dev/null 2>&1 || true
game="$WINEPREFIX/drive_c/Games"
mkdir -p "$game"
if command -v unzip >/dev/null 2>&1; then unzip -q "$zip" -d "$game"
else python3 -c 'import sys, zipfile; zipfile.ZipFile(sys.argv[1]).extractall(sys.argv[2])' "$zip" "$game"; fi
exe="$game/Larkmoor/Larkmoor.exe"
appdata="$(wine cmd /c echo %APPDATA% 2>/dev/null | tr -d '\r')"
data="$(winepath -u "$appdata\\Larkmoor" 2>/dev/null)"
shot_win="$(winepath -w "$out/wine-play.png")"

fails=0
check() { if eval "$2"; then echo "ok    $1"; else echo "FAIL  $1"; fails=$((fails + 1)); fi; }

echo "Playing Level 1 for $seconds s..."
rm -f "$out/wine-play.png"
wine "$exe" --scene "Game Level 1" --autoplay --seed 1 --screenshot "$shot_win" > "$out/wine-run1.txt" 2>&1 &
game_pid=$!
# The play time counts from the first frame.
for _ in $(seq 1 600); do grep -q "First frame drawn" "$out/wine-run1.txt" && break; kill -0 $game_pid 2>/dev/null || break; sleep 0.1; done
started=$(date +%s.%N)
sleep "$seconds"
alive_after_play=no; kill -0 $game_pid 2>/dev/null && alive_after_play=yes
wmctrl -c Larkmoor || true
for _ in $(seq 1 300); do kill -0 $game_pid 2>/dev/null || break; sleep 0.1; done
if kill -0 $game_pid 2>/dev/null; then kill $game_pid 2>/dev/null || true; fi
set +e; wait $game_pid; code1=$?; set -e
played=$(awk "BEGIN { printf \"%.1f\", $(date +%s.%N) - $started }")

saved=$(grep -o "Save money: [0-9-]*" "$out/wine-run1.txt" | tail -1 | grep -o "[0-9-]*$" || true)
check "the game drew its first frame" "grep -q 'First frame drawn' '$out/wine-run1.txt'"
check "it was still running after $seconds s of play" "[ $alive_after_play = yes ]"
check "closing the window ended it with exit 0 (got $code1)" "[ $code1 -eq 0 ]"
check "no fatal runtime error" "! grep -q 'Fatal error' '$out/wine-run1.txt'"
check "it saved its money on the way out (${saved:-none})" "[ -n '$saved' ]"
check "the data folder is %APPDATA%\\Larkmoor ($data)" "grep -qF 'Data folder: $appdata\\Larkmoor' '$out/wine-run1.txt'"
check "progress is kept there (the store)" "[ -s '$data/prefs.db' ]"
check "settings are kept there" "[ -s '$data/settings.json' ]"
check "the last frame was saved as a screenshot" "[ -s '$out/wine-play.png' ]"

echo "Starting again to see the progress..."
set +e; timeout 120 wine "$exe" --scene "Game Level 1" --frames 120 > "$out/wine-run2.txt" 2>&1; code2=$?; set -e
loaded=$(grep -o "Load money: [0-9a-z-]*" "$out/wine-run2.txt" | head -1 | sed 's/Load money: //' || true)
check "the second start quit by itself with exit 0 (got $code2)" "[ $code2 -eq 0 ]"
check "it loaded the money the first run saved (saved ${saved:-none}, loaded ${loaded:-none})" "[ -n '$saved' ] && [ '$loaded' = '$saved' ]"
check "it read the settings without complaint" "! grep -qi 'settings.*could not' '$out/wine-run2.txt'"

{
  echo "wine: $(wine --version)"
  echo "played: $played s after the first frame"
  grep -h "Window shown\|First frame drawn\|Frame rate in the foreground" "$out/wine-run1.txt" || true
  echo "exit codes: $code1 (closed), $code2 (second start)"
  echo "money saved $saved, loaded $loaded"
  echo "data folder: $appdata\\Larkmoor: $(ls "$data" | tr '\n' ' ')"
  echo "failed checks: $fails"
} | tee "$out/summary.txt"
[ $fails -eq 0 ]
