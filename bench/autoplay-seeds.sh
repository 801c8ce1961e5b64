#!/usr/bin/env bash
# Runs the autopilot headless over many seeds, a few processes at a time, from an empty store
# each, and prints per seed how often the level was finished ("Start next level") and when.
# Usage: bench/autoplay-seeds.sh SCENE FRAMES FIRST_SEED LAST_SEED [PARALLEL]
#   SCENE "" starts from the first scene (the whole road).
set -u
scene="$1"; frames="$2"; first="$3"; last="$4"; par="${5:-6}"
root="$(cd "$(dirname "$0")/.." && pwd)"
dll="$root/desktop/bin/Release/net10.0/Larkmoor.Desktop.dll"
[ -f "$dll" ] || dotnet build -c Release "$root/desktop" >/dev/null || exit 1
out="$(mktemp -d)"
run() {
  local seed="$1" dir="$out/$1"
  mkdir -p "$dir/data"
  local args=(--headless --autoplay --frames "$frames" --seed "$seed" --data-dir "$dir/data")
  [ -n "$scene" ] && args+=(--scene "$scene")
  dotnet "$dll" "${args[@]}" > "$dir/out.txt" 2>&1
  local n; n=$(grep -c "Start next level" "$dir/out.txt")
  local when; when=$(grep "Start next level" "$dir/data/larkmoor.log" 2>/dev/null | sed -n 's/^[^ ]* \[\([0-9:]*\)\].*/\1/p' | tr '\n' ' ')
  echo "seed=$seed finished=$n at=[${when% }]"
}
export -f run; export out dll frames scene
seq "$first" "$last" | xargs -P "$par" -I{} bash -c 'run {}' | sort -t= -k2 -n
rm -rf "$out"
