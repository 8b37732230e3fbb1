#!/usr/bin/env bash
# Self-contained, ReadyToRun builds of the game for the desktop systems, each with the .NET runtime inside (the player
# installs nothing): out/packages/<system>/ and an archive beside it (.tar.gz, or .zip for Windows).
#   bash tools/package.sh                     all four: linux-x64 win-x64 osx-x64 osx-arm64
#   bash tools/package.sh linux-x64           only the ones named
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

systems=("$@")
((${#systems[@]} > 0)) || systems=(linux-x64 win-x64 osx-x64 osx-arm64)

for rid in "${systems[@]}"; do
  case "$rid" in
    linux-x64 | win-x64 | osx-x64 | osx-arm64) ;;
    *) echo "package.sh: '$rid' is not one of linux-x64 win-x64 osx-x64 osx-arm64" >&2; exit 2 ;;
  esac
  out="out/packages/$rid"
  rm -rf "$out"
  echo "== $rid"
  # The Windows build is a windowed program (no console beside the game): the project asks for that by itself.
  dotnet publish src/BeadBreak.Desktop/BeadBreak.Desktop.csproj -c Release -r "$rid" --self-contained true \
    -p:PublishReadyToRun=true -p:DebugType=none -o "$out"
  case "$rid" in
    win-*) exe="BeadBreak.Desktop.exe" ;;
    *) exe="BeadBreak.Desktop"; chmod +x "$out/$exe" ;;
  esac
  [[ -f "$out/$exe" ]] || { echo "package.sh: no $exe in $out" >&2; exit 1; }
  native=$(find "$out" -maxdepth 1 \( -name 'libraylib.so*' -o -name 'raylib.dll' -o -name 'libraylib*.dylib' \) | head -n 1)
  [[ -n "$native" ]] || { echo "package.sh: the window library for $rid is missing from $out" >&2; exit 1; }
  case "$rid" in
    win-*) (cd out/packages && rm -f "BeadBreak-$rid.zip" && python3 -m zipfile -c "BeadBreak-$rid.zip" "$rid") ;;
    *) tar -C out/packages -czf "out/packages/BeadBreak-$rid.tar.gz" "$rid" ;;
  esac
  echo "$out/$exe ($(du -sh "$out" | cut -f1))"
done
