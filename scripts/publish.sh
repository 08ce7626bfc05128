#!/usr/bin/env bash
# Builds the releases a player installs: one self-contained archive per platform (no .NET needed on
# the player's machine) in artifacts/releases/, outside git. Each holds the game with its font and
# art generator inside, raylib's native library for that platform, and on Linux a desktop entry and
# the icon files, which the freshly built game writes itself (--write-icons).
set -euo pipefail
cd "$(dirname "$0")/.."

out=artifacts/releases
work=artifacts/publish
version=$(dotnet msbuild src/Nebulark.Desktop/Nebulark.Desktop.csproj -getProperty:Version -nologo | tr -d '[:space:]')
rm -rf "$work" && mkdir -p "$out" "$work"

declare -A native=([linux-x64]=libraylib.so [win-x64]=raylib.dll [osx-x64]=libraylib.dylib [osx-arm64]=libraylib.dylib)

for rid in linux-x64 win-x64 osx-x64 osx-arm64; do
  dir="$work/$rid/Nebulark-$version"
  echo "publishing $rid"
  dotnet publish src/Nebulark.Desktop/Nebulark.Desktop.csproj -c Release -r "$rid" --self-contained \
    -p:DebugType=None -p:GenerateDocumentationFile=false -o "$dir" -nologo -v quiet
  if [ ! -f "$dir/${native[$rid]}" ]; then
    echo "error: $rid has no ${native[$rid]}" >&2
    exit 1
  fi
  cp README.md "$dir/README.md"
  case "$rid" in
    linux-x64)
      "$dir/Nebulark" --write-icons "$dir/icons" >/dev/null
      cp scripts/release/nebulark.desktop "$dir/nebulark.desktop"
      cp scripts/release/install-linux.sh "$dir/install.sh"
      chmod +x "$dir/install.sh"
      tar -C "$(dirname "$dir")" -czf "$out/Nebulark-$version-$rid.tar.gz" "$(basename "$dir")"
      ;;
    win-x64)
      (cd "$(dirname "$dir")" && rm -f "$OLDPWD/$out/Nebulark-$version-$rid.zip" && zip -qr "$OLDPWD/$out/Nebulark-$version-$rid.zip" "$(basename "$dir")")
      ;;
    osx-*)
      tar -C "$(dirname "$dir")" -czf "$out/Nebulark-$version-$rid.tar.gz" "$(basename "$dir")"
      ;;
  esac
done
ls -l "$out"
