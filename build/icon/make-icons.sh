#!/usr/bin/env bash
# Makes the game's icons from the 1024 px master (ImageMagick and Python 3): the Windows .ico, the macOS .icns
# (PNG chunks ic07 128 px to ic10 1024 px) and the 256 px PNG of the window and the Linux menu entry, which the game
# loads from its assets.
set -euo pipefail
cd "$(dirname "$0")"
convert poseshot-1024.png -define icon:auto-resize=256,64,48,32,16 poseshot.ico
convert poseshot-1024.png -resize 256x256 PNG32:../../Assets/Textures/Icon/poseshot.png
tmp=$(mktemp -d)
for s in 128 256 512; do convert poseshot-1024.png -resize "${s}x${s}" "PNG32:$tmp/$s.png"; done
python3 - "$tmp" <<'PY'
import struct, sys
tmp = sys.argv[1]
body = b''
for kind, path in [(b'ic07', f'{tmp}/128.png'), (b'ic08', f'{tmp}/256.png'), (b'ic09', f'{tmp}/512.png'), (b'ic10', 'poseshot-1024.png')]:
    data = open(path, 'rb').read()
    body += kind + struct.pack('>I', len(data) + 8) + data
open('poseshot.icns', 'wb').write(b'icns' + struct.pack('>I', len(body) + 8) + body)
PY
rm -rf "$tmp"
