#!/usr/bin/env bash
# Checks the archives build/release.sh made, as each system would take them: every archive holds the notices and no
# file of the developer's chart library; the Windows program is a windowed (GUI subsystem) program with an icon,
# version resources and a manifest; each macOS PoseShot.app has a plist naming an executable program for its
# architecture and an icon; the Linux archive has its menu entry and icon. Needs Python 3, tar and unzip.
#   build/check-release.sh [out/release]
set -euo pipefail
cd "$(dirname "$0")/.."
dir=${1:-out/release}
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n1)
python3 - "$dir" "$version" <<'PY'
import io, os, plistlib, re, struct, sys, tarfile, zipfile

folder, version = sys.argv[1], sys.argv[2]
failures = []

def fail(archive, why):
    failures.append(f"{archive}: {why}")

def pe_facts(data):
    """The PE subsystem and the resource types (ids) of a Windows program."""
    pe = struct.unpack_from('<I', data, 0x3C)[0]
    if data[pe:pe + 4] != b'PE\0\0':
        raise ValueError('not a PE file')
    sections, opt_size = struct.unpack_from('<H', data, pe + 6)[0], struct.unpack_from('<H', data, pe + 20)[0]
    opt = pe + 24
    magic = struct.unpack_from('<H', data, opt)[0]
    subsystem = struct.unpack_from('<H', data, opt + 68)[0]
    dirs = opt + (112 if magic == 0x20B else 96)
    res_rva, res_size = struct.unpack_from('<II', data, dirs + 2 * 8)
    types = set()
    if res_rva:
        table = opt + opt_size
        for i in range(sections):
            s = table + 40 * i
            vsize, va, rawsize, raw = struct.unpack_from('<IIII', data, s + 8)
            if va <= res_rva < va + max(vsize, rawsize):
                base = raw + (res_rva - va)
                named, ids = struct.unpack_from('<HH', data, base + 12)
                for e in range(named + ids):
                    name, _ = struct.unpack_from('<II', data, base + 16 + 8 * e)
                    if not name & 0x80000000:
                        types.add(name)
    return subsystem, types

archives = sorted(f for f in os.listdir(folder) if re.match(r'poseshot-.*\.(tar\.gz|zip)$', f))
if not archives:
    sys.exit(f"no archives in {folder}")
for name in archives:
    path = os.path.join(folder, name)
    rid = re.sub(r'^poseshot-[^-]+-|\.(tar\.gz|zip)$', '', name)
    top = name[:-len('.tar.gz')] if name.endswith('.tar.gz') else name[:-len('.zip')]
    files, modes = {}, {}
    if name.endswith('.zip'):
        z = zipfile.ZipFile(path)
        for info in z.infolist():
            if not info.is_dir():
                files[info.filename] = lambda info=info, z=z: z.read(info)
    else:
        t = tarfile.open(path)
        for m in t.getmembers():
            if m.isfile():
                files[m.name] = lambda m=m, t=t: t.extractfile(m).read()
                modes[m.name] = m.mode
    inner = {k[len(top) + 1:]: v for k, v in files.items() if k.startswith(top + '/')}
    if len(inner) != len(files):
        fail(name, f"files outside the folder {top}/")
    chart = [f for f in inner if re.search(r'scottplot|skiasharp|libskia|harfbuzz', f, re.I)]
    if chart:
        fail(name, f"ships the chart library: {', '.join(sorted(chart)[:5])}")
    for needed in ('THIRD-PARTY-NOTICES.txt', 'README.txt', 'LICENSE.txt', 'LICENSE-DejaVu.txt'):
        if needed not in inner:
            fail(name, f"no {needed}")
    if 'THIRD-PARTY-NOTICES.txt' in inner:
        notices = inner['THIRD-PARTY-NOTICES.txt']().decode('utf-8', 'replace')
        for lib in ('.NET runtime', 'Raylib-cs', 'raylib', 'Jitter2', 'System.CommandLine', 'DejaVu'):
            if lib not in notices:
                fail(name, f"the notices do not name {lib}")
    if rid.startswith('win'):
        if 'poseshot.exe' not in inner:
            fail(name, 'no poseshot.exe')
        else:
            subsystem, types = pe_facts(inner['poseshot.exe']())
            if subsystem != 2:
                fail(name, f"poseshot.exe has PE subsystem {subsystem}, not 2 (GUI)")
            for kind, what in ((3, 'icon'), (14, 'icon group'), (16, 'version'), (24, 'manifest')):
                if kind not in types:
                    fail(name, f"poseshot.exe has no {what} resource")
            exe = inner['poseshot.exe']()
            key = 'ProductVersion'.encode('utf-16-le')
            at = exe.find(key)
            product = ''
            if at >= 0:
                at += len(key)
                while exe[at:at + 2] == b'\0\0':
                    at += 2
                product = exe[at:exe.find(b'\0\0\0', at) + 1].decode('utf-16-le', 'replace')
            if not re.match(re.escape(version) + r'\+[0-9a-f]{7,40}$', product):
                fail(name, f"poseshot.exe's ProductVersion {product!r} is not the version and commit")
            print(f"{name}: poseshot.exe subsystem {subsystem}, resource types {sorted(types)}, product version {product}")
    elif rid.startswith('osx'):
        app = 'PoseShot.app/Contents/'
        if app + 'Info.plist' not in inner:
            fail(name, 'no PoseShot.app/Contents/Info.plist')
            continue
        plist = plistlib.loads(inner[app + 'Info.plist']())
        for key in ('CFBundleIdentifier', 'CFBundleName', 'LSMinimumSystemVersion'):
            if not plist.get(key):
                fail(name, f"Info.plist has no {key}")
        if plist.get('CFBundleShortVersionString') != version:
            fail(name, f"CFBundleShortVersionString {plist.get('CFBundleShortVersionString')!r} is not {version}")
        if plist.get('NSHighResolutionCapable') is not True:
            fail(name, 'not NSHighResolutionCapable')
        exe = app + 'MacOS/' + plist.get('CFBundleExecutable', '')
        if exe not in inner:
            fail(name, f"the executable {exe} is missing")
        else:
            if not modes.get(top + "/" + exe, 0) & 0o111:
                fail(name, f"{exe} is not executable")
            head = inner[exe]()[:8]
            cpu = struct.unpack_from('<I', head, 4)[0]
            want = 0x0100000C if rid.endswith('arm64') else 0x01000007
            if head[:4] != b'\xcf\xfa\xed\xfe' or cpu != want:
                fail(name, f"{exe} is not a 64-bit Mach-O program for {rid} (magic {head[:4].hex()}, cpu {cpu:#x})")
        icon = app + 'Resources/' + plist.get('CFBundleIconFile', '')
        if icon not in inner or inner[icon]()[:4] != b'icns':
            fail(name, f"no icns icon at {icon}")
        if not any(f.startswith(app + 'Resources/Assets/Scenes/') for f in inner):
            fail(name, 'no Assets in Contents/Resources')
        print(f"{name}: {plist['CFBundleIdentifier']} {plist['CFBundleShortVersionString']}, executable {exe} ({rid}), icon {icon}")
    else:
        if not modes.get(top + "/poseshot", 0) & 0o111:
            fail(name, 'poseshot is missing or not executable')
        desktop = inner.get('poseshot.desktop')
        text = desktop().decode() if desktop else ''
        for line in ('[Desktop Entry]', 'Type=Application', 'Name=PoseShot', 'Exec=', 'Icon=', 'Categories=Game;'):
            if line not in text:
                fail(name, f"poseshot.desktop lacks {line}")
        if 'poseshot.png' not in inner or inner['poseshot.png']()[:4] != b'\x89PNG':
            fail(name, 'no poseshot.png icon')
    print(f"{name}: {os.path.getsize(path)} bytes, {len(inner)} files")
if failures:
    print('\n'.join(failures), file=sys.stderr)
    sys.exit(1)
print(f"all {len(archives)} archive(s) pass")
PY
