#!/usr/bin/env bash
# Publishes the game for players: a self-contained, ReadyToRun build per platform, each packed with its assets,
# the licences and a short README into out/release/poseshot-<version>-<rid>.(tar.gz|zip). Needs only the .NET SDK;
# the runtime packs restore from NuGet, so every platform builds on any one machine.
#   build/release.sh                    all four platforms
#   build/release.sh linux-x64 ...      only these
set -euo pipefail
cd "$(dirname "$0")/.."

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

out=out/release
commit=$(git rev-parse --short HEAD 2>/dev/null || echo unknown)
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n1)
[ -n "$version" ] || version=0.0.0
mkdir -p "$out"

for rid in "${rids[@]}"; do
  name="poseshot-$version-$rid"
  stage="$out/$name"
  rm -rf "$stage"
  echo "== $name"
  dotnet publish src/PoseShot.Desktop/PoseShot.Desktop.csproj -c Release -r "$rid" --self-contained true \
    -p:PublishReadyToRun=true -p:DebugType=none -p:GenerateDocumentationFile=false \
    -o "$stage" --nologo -v quiet
  # The game's own licence and the font's, and the player's README.
  cp LICENSE "$stage/LICENSE.txt"
  cp Assets/Fonts/LICENSE.txt "$stage/LICENSE-DejaVu.txt"
  sed "s/@VERSION@/$version ($commit)/; s/@RID@/$rid/" build/PLAYER-README.txt > "$stage/README.txt"
  rm -f "$out/$name.tar.gz" "$out/$name.zip"
  case "$rid" in
    win-*) (cd "$out" && zip -qr "$name.zip" "$name") ;;
    *) tar -C "$out" -czf "$out/$name.tar.gz" "$name" ;;
  esac
  rm -rf "$stage"
done
ls -l "$out"
