#!/usr/bin/env bash
# Builds the game for players: a self-contained folder per platform (no .NET needed on their
# machine), the assets beside the program, each packed as an archive in dist/.
#   bash tools/publish.sh [rid ...]     (default: linux-x64 win-x64)
set -euo pipefail
cd "$(dirname "$0")/.."
rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
mkdir -p dist
for rid in "${rids[@]}"; do
  out="dist/salvo-$rid"
  rm -rf "$out"
  dotnet publish src/Salvo.Desktop -c Release -r "$rid" --self-contained true -p:DebugType=none -o "$out" -v quiet -nologo
  [ -d "$out/assets/scenes" ] || { echo "publish: $out has no assets/scenes" >&2; exit 1; }
  case "$rid" in
    win-*)
      rm -f "dist/salvo-$rid.zip"
      (cd dist && zip -qr "salvo-$rid.zip" "salvo-$rid")
      echo "dist/salvo-$rid.zip" ;;
    *)
      tar -C dist -czf "dist/salvo-$rid.tar.gz" "salvo-$rid"
      echo "dist/salvo-$rid.tar.gz" ;;
  esac
done
