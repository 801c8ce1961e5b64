#!/usr/bin/env bash
# Builds the releases: release/make.sh OUTDIR writes OUTDIR/larkmoor-linux-x64.tar.gz and
# OUTDIR/larkmoor-win-x64.zip. Each is a self-contained build (the .NET runtime inside, compiled
# ahead of time with ReadyToRun), a README for players and the LICENSE; the Linux one also has a
# launcher entry, icons from 16 to 512 px, AppStream metainfo and install.sh.
set -euo pipefail
if [ $# -ne 1 ] || [ "$1" = "--help" ]; then
  echo "usage: release/make.sh OUTDIR" >&2
  exit 2
fi
root=$(cd "$(dirname "$0")/.." && pwd)
mkdir -p "$1"
out=$(cd "$1" && pwd)
id=org.larkmoor.Larkmoor
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT

publish() { # RID FOLDER
  dotnet publish "$root/desktop/Larkmoor.Desktop.csproj" -c Release -r "$1" --self-contained \
    -p:PublishReadyToRun=true -p:DebugType=none -p:GenerateDocumentationFile=false \
    --nologo -v q -clp:ErrorsOnly -o "$2"
}

# Linux: larkmoor/ with the program as ./larkmoor.
lin="$stage/linux/larkmoor"
publish linux-x64 "$lin"
mv "$lin/Larkmoor.Desktop" "$lin/larkmoor"
cp "$root/LICENSE" "$lin/LICENSE"
cp "$root/release/README-players.txt" "$lin/README.txt"
install -m 755 "$root/release/install.sh" "$lin/install.sh"
install -D -m 644 "$root/release/$id.desktop" "$lin/share/applications/$id.desktop"
install -D -m 644 "$root/release/$id.metainfo.xml" "$lin/share/metainfo/$id.metainfo.xml"
"$lin/larkmoor" --write-icons "$stage/icons"
for png in "$stage/icons"/*.png; do
  size=$(basename "$png" .png)
  install -D -m 644 "$png" "$lin/share/icons/hicolor/$size/apps/$id.png"
done
tar -C "$stage/linux" --owner=0 --group=0 --sort=name -czf "$out/larkmoor-linux-x64.tar.gz" larkmoor

# Windows: Larkmoor/ with the program as Larkmoor.exe.
win="$stage/win/Larkmoor"
publish win-x64 "$win"
mv "$win/Larkmoor.Desktop.exe" "$win/Larkmoor.exe"
sed 's/$/\r/' "$root/LICENSE" > "$win/LICENSE.txt"
sed 's/$/\r/' "$root/release/README-players.txt" > "$win/README.txt"
rm -f "$out/larkmoor-win-x64.zip"
(cd "$stage/win" && python3 - "$out/larkmoor-win-x64.zip" Larkmoor <<'PY'
import os, sys, zipfile
# zip from Python's standard library: the zip tool is not on every machine.
with zipfile.ZipFile(sys.argv[1], "w", zipfile.ZIP_DEFLATED) as z:
    for folder, _, files in sorted(os.walk(sys.argv[2])):
        for f in sorted(files):
            z.write(os.path.join(folder, f))
PY
)
echo "$out/larkmoor-linux-x64.tar.gz"
echo "$out/larkmoor-win-x64.zip"
