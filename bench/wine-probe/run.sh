#!/usr/bin/env bash
# Does the runtime under Wine survive dynamic methods being made and dropped? Publishes the probe
# for Windows (and Linux, to compare) and runs each way of making them, under Wine with the
# runtime's W^X on (its default) and off (DOTNET_EnableWriteXorExecute=0). Prints one line a run
# with the exit code (0: survived; the crash is exit 2 with "Internal CLR error" in a finalizer).
# Needs wine and xvfb-run. WINEPREFIX is a fresh one in a temporary folder unless set.
set -uo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
work="$(mktemp -d)"; trap 'WINEPREFIX="$WINEPREFIX" wineserver -k >/dev/null 2>&1; rm -rf "$work"' EXIT
export WINEPREFIX="${WINEPREFIX:-$work/prefix}" WINEDEBUG="${WINEDEBUG:--all}"
dotnet publish "$here/WineProbe.csproj" -c Release -r win-x64 --self-contained --nologo -v q -clp:ErrorsOnly -o "$work/win" >/dev/null || exit 1
dotnet publish "$here/WineProbe.csproj" -c Release -r linux-x64 --self-contained --nologo -v q -clp:ErrorsOnly -o "$work/linux" >/dev/null || exit 1
echo "$(wine --version); runtime $(ls "$work/win" | grep -c dll) files"
for how in emit expr attr; do
  "$work/linux/WineProbe" "$how" 100 >/dev/null 2>&1; echo "linux        $how: exit $?"
  for wx in 1 0; do
    out="$(DOTNET_EnableWriteXorExecute=$wx xvfb-run -a wine "$work/win/WineProbe.exe" "$how" 100 2>&1)"; code=$?
    note="$(echo "$out" | grep -m1 -o 'Internal CLR error[^)]*)\|DestroyScout.Finalize' | head -1)"
    echo "wine W^X=$wx    $how: exit $code ${note:+($note)}"
  done
done
