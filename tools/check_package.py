#!/usr/bin/env python3
"""Checks the players' packages that tools/package.sh makes.

    python3 tools/check_package.py [--run] dist/fletch-VERSION-RID.(tar.gz|zip) ...

For every package: the files a player needs are there (program, content, font, the platform's
icon and launcher files, the players' text), and every native library in it is built for the
package's platform; the libraries the game cannot start without (the window layer's and Skia's)
are listed with their format and size. With --run the Linux package is also unpacked into an
empty folder and played with an environment that holds no dotnet at all: no PATH entry that has
one, no DOTNET_ROOT, a HOME of its own: --version, check, and a headless autoplay of 3600 frames;
and, where xvfb-run is installed, one windowed start that shows the home page and saves it.
Exits 1 with one line per problem.
"""

import json
import os
import re
import shutil
import struct
import subprocess
import sys
import tarfile
import tempfile
import zipfile

# The native libraries each platform's game loads: the window layer's and Skia's (with the
# text shaper Skia's SVG code brings). A package without one of them cannot start.
NATIVES = {
    "linux-x64": ["libSDL3.so", "libSkiaSharp.so", "libHarfBuzzSharp.so"],
    "win-x64": ["SDL3.dll", "libSkiaSharp.dll", "libHarfBuzzSharp.dll"],
    "osx-arm64": ["libSDL3.dylib", "libSkiaSharp.dylib", "libHarfBuzzSharp.dylib"],
}

HICOLOR_SIZES = [16, 22, 24, 32, 48, 64, 128, 256, 512]

NAME = re.compile(r"^fletch-(?P<version>[0-9][0-9A-Za-z.+-]*)-(?P<rid>linux-x64|win-x64|osx-arm64)\.(?P<ext>tar\.gz|zip)$")


def binary_kind(data):
    """(format, machine) of an executable or library from its first bytes, or None for other files."""
    if data[:4] == b"\x7fELF":
        machine = struct.unpack("<H", data[18:20])[0]
        return "ELF", {0x3E: "x86-64", 0xB7: "arm64"}.get(machine, hex(machine))
    if data[:2] == b"MZ" and len(data) >= 64:
        pe = struct.unpack("<I", data[60:64])[0]
        if data[pe:pe + 4] == b"PE\0\0":
            machine = struct.unpack("<H", data[pe + 4:pe + 6])[0]
            return "PE", {0x8664: "x86-64", 0xAA64: "arm64", 0x14C: "x86"}.get(machine, hex(machine))
    magic = data[:4]
    if magic == b"\xcf\xfa\xed\xfe":
        cpu = struct.unpack("<i", data[4:8])[0]
        return "Mach-O", {0x01000007: "x86-64", 0x0100000C: "arm64"}.get(cpu, hex(cpu))
    if magic == b"\xca\xfe\xba\xbe":
        count = struct.unpack(">I", data[4:8])[0]
        if count < 10:  # a Java class file has the same magic and a large version number here
            cpus = [struct.unpack(">i", data[8 + 20 * i:12 + 20 * i])[0] for i in range(count)]
            names = sorted({0x01000007: "x86-64", 0x0100000C: "arm64"}.get(c, hex(c)) for c in cpus)
            return "Mach-O universal", "+".join(names)
    return None


def pe_is_windowed(data):
    """True when a PE program runs in the Windows GUI subsystem (no console window opens with it)."""
    pe = struct.unpack("<I", data[60:64])[0]
    subsystem = struct.unpack("<H", data[pe + 24 + 68:pe + 24 + 70])[0]
    return subsystem == 2


def pe_has_icon(data):
    """True when a PE file's resources hold an icon group (what Explorer and the taskbar show)."""
    pe = struct.unpack("<I", data[60:64])[0]
    optional = pe + 24
    sections = optional + struct.unpack("<H", data[pe + 20:pe + 22])[0]
    count = struct.unpack("<H", data[pe + 6:pe + 8])[0]
    rva = struct.unpack("<I", data[optional + 112 + 8 * 2:optional + 116 + 8 * 2])[0]  # data directory 2: resources
    if rva == 0:
        return False
    for i in range(count):
        at = sections + 40 * i
        vsize, vaddr, rawsize, rawptr = struct.unpack("<IIII", data[at + 8:at + 24])
        if vaddr <= rva < vaddr + max(vsize, rawsize):
            root = rawptr + rva - vaddr
            named, ids = struct.unpack("<HH", data[root + 12:root + 16])
            for e in range(named + ids):
                entry = root + 16 + 8 * e
                if struct.unpack("<I", data[entry:entry + 4])[0] == 14:  # RT_GROUP_ICON
                    return True
    return False


def macho_is_signed(data):
    """True when a thin 64-bit Mach-O carries a code signature (arm64 macOS runs nothing unsigned)."""
    if data[:4] != b"\xcf\xfa\xed\xfe":
        return False
    ncmds = struct.unpack("<I", data[16:20])[0]
    at = 32
    for _ in range(ncmds):
        cmd, size = struct.unpack("<II", data[at:at + 8])
        if cmd == 0x1D:  # LC_CODE_SIGNATURE
            return True
        at += size
    return False


def read_members(path, ext):
    """{name: (bytes, is_executable)} of every file in the archive."""
    files = {}
    if ext == "zip":
        with zipfile.ZipFile(path) as z:
            for info in z.infolist():
                if not info.is_dir():
                    files[info.filename] = (z.read(info), bool((info.external_attr >> 16) & 0o111))
    else:
        with tarfile.open(path) as t:
            for m in t.getmembers():
                if m.isfile():
                    files[m.name] = (t.extractfile(m).read(), bool(m.mode & 0o111))
    return files


def check_archive(path):
    problems = []
    m = NAME.match(os.path.basename(path))
    if not m:
        return [f"{path}: not named fletch-VERSION-RID.tar.gz or .zip for a known platform"], None
    version, rid, ext = m["version"], m["rid"], m["ext"]
    top = f"fletch-{version}-{rid}/"
    if (ext == "zip") != (rid == "win-x64"):
        problems.append(f"{path}: the Windows package is a zip, the others are tar.gz")
    files = read_members(path, ext)
    outside = [n for n in files if not n.startswith(top)]
    if outside:
        problems.append(f"{path}: {len(outside)} file(s) outside {top}, first {outside[0]}")

    app = {"linux-x64": top, "win-x64": top, "osx-arm64": top + "Fletch.app/Contents/MacOS/"}[rid]
    program = app + ("fletch.exe" if rid == "win-x64" else "fletch")
    needed = [program, top + "README.txt", app + "content/scenes/list.json",
              app + "fonts/DejaVuSans-Bold.ttf", app + "fonts/LICENSE.txt"]
    if rid == "linux-x64":
        needed += [top + "fletch.desktop", top + "add-to-menu.sh", top + "icons/hicolor/scalable/apps/fletch.svg"]
        needed += [f"{top}icons/hicolor/{s}x{s}/apps/fletch.png" for s in HICOLOR_SIZES]
    if rid == "osx-arm64":
        needed += [top + "fletch", top + "Fletch.app/Contents/Info.plist", top + "Fletch.app/Contents/Resources/fletch.icns"]
    for n in needed:
        if n not in files:
            problems.append(f"{path}: {n} is missing")

    machine = {"linux-x64": ("ELF", "x86-64"), "win-x64": ("PE", "x86-64"), "osx-arm64": ("Mach-O", "arm64")}[rid]
    listing = []
    for name, (data, executable) in sorted(files.items()):
        kind = binary_kind(data)
        if kind is None:
            continue
        fmt, arch = kind
        fits = (fmt, arch) == machine or (rid == "osx-arm64" and fmt == "Mach-O universal" and "arm64" in arch.split("+"))
        if not fits:
            problems.append(f"{path}: {name} is {fmt} {arch}, not for {rid}")
        base = os.path.basename(name)
        if base in NATIVES[rid] or name == program:
            listing.append(f"  {rid:9}  {base:24} {fmt + ' ' + arch:30} {len(data) / 1e6:6.1f} MB")
        if rid == "osx-arm64" and fmt == "Mach-O" and name == program and not macho_is_signed(data):
            problems.append(f"{path}: {name} has no code signature; macOS on arm64 would kill it")
        if rid == "linux-x64" and name in (program, top + "fletch", top + "add-to-menu.sh") and not executable:
            problems.append(f"{path}: {name} is not executable")
    if program in files and rid == "win-x64" and binary_kind(files[program][0]) and not pe_is_windowed(files[program][0]):
        problems.append(f"{path}: {program} is a console program; a console window would open beside the game")
    if program in files and rid == "win-x64" and binary_kind(files[program][0]) and not pe_has_icon(files[program][0]):
        problems.append(f"{path}: {program} carries no icon")
    for lib in NATIVES[rid]:
        if app + lib not in files:
            problems.append(f"{path}: native library {lib} is not beside the program")
    plist = files.get(top + "Fletch.app/Contents/Info.plist")
    if plist and f"<string>{version}</string>".encode() not in plist[0]:
        problems.append(f"{path}: Info.plist does not carry version {version}")
    readme = files.get(top + "README.txt")
    if readme and version.encode() not in readme[0]:
        problems.append(f"{path}: README.txt does not name version {version}")
    print(f"{os.path.basename(path)}: {len(files)} files, {os.path.getsize(path) / 1e6:.1f} MB")
    print("\n".join(listing))
    return problems, (version, rid, ext)


def run(cmd, cwd, env, timeout=120):
    return subprocess.run(cmd, cwd=cwd, env=env, capture_output=True, text=True, timeout=timeout)


def play_linux(path, version):
    """Unpacks the Linux package into an empty folder and plays it with no dotnet anywhere in reach."""
    problems = []
    work = tempfile.mkdtemp(prefix="fletch-package-")
    try:
        with tarfile.open(path) as t:
            t.extractall(work, filter="data")
        folder = os.path.join(work, f"fletch-{version}-linux-x64")
        home = os.path.join(work, "home")
        nothing = os.path.join(work, "empty-bin")  # PATH: a folder with no programs, so surely no dotnet
        os.makedirs(home)
        os.makedirs(nothing)
        env = {"PATH": nothing, "HOME": home}
        launcher = os.path.join(folder, "fletch")

        r = run([launcher, "--version"], folder, env)
        if r.returncode != 0 or r.stdout.strip() != f"fletch {version}":
            problems.append(f"--version: exit {r.returncode}, printed {r.stdout.strip()!r} {r.stderr.strip()!r}")
        r = run([launcher, "check"], work, env)
        if r.returncode != 0 or not r.stdout.startswith("content ok:"):
            problems.append(f"check: exit {r.returncode}: {(r.stdout + r.stderr).strip()[:400]}")
        else:
            print("  " + r.stdout.strip())
        r = run([launcher, "--headless", "--autoplay", "--frames", "3600", "--stats"], work, env)
        stats = json.loads(r.stdout.strip().splitlines()[-1]) if r.returncode == 0 and r.stdout.strip() else {}
        if stats.get("frames") != 3600:
            problems.append(f"headless autoplay: exit {r.returncode}: {(r.stdout + r.stderr).strip()[:400]}")
        else:
            print(f"  headless autoplay: 3600 frames in {stats['wallSeconds']} s, {stats['shots']} shots, {stats['hits']} hits")
        if not os.path.isdir(os.path.join(home, ".local", "share", "fletch")):
            problems.append("the runs kept nothing in $HOME/.local/share/fletch")

        adder = os.path.join(folder, "add-to-menu.sh")
        entry = os.path.join(home, ".local", "share", "applications", "fletch.desktop")
        icon = os.path.join(home, ".local", "share", "icons", "hicolor", "48x48", "apps", "fletch.png")
        tools = dict(env, PATH="/usr/bin:/bin")  # a shell script: it needs the system's tools, still no DOTNET_ROOT
        r = run([adder], work, tools)
        text = open(entry).read() if os.path.isfile(entry) else ""
        if r.returncode != 0 or f'Exec="{launcher}"' not in text or not os.path.isfile(icon):
            problems.append(f"add-to-menu.sh: exit {r.returncode}, entry {'written' if text else 'missing'}: {r.stderr.strip()}")
        r = run([adder, "--remove"], work, tools)
        if r.returncode != 0 or os.path.exists(entry) or os.path.exists(icon):
            problems.append(f"add-to-menu.sh --remove: exit {r.returncode}, left the entry or the icons behind")

        xvfb = shutil.which("xvfb-run")
        if xvfb:
            shot = os.path.join(work, "home.png")
            script = os.path.join(work, "shot.txt")
            with open(script, "w") as f:
                f.write(f"frames 30\nscreenshot {shot}\n")
            # xvfb-run hands the display to its child; env -i then passes on only that and the empty PATH.
            inner = f'exec env -i PATH="{nothing}" HOME="{home}" DISPLAY="$DISPLAY" XAUTHORITY="$XAUTHORITY" "{launcher}" --script "{script}" --stats'
            r = run([xvfb, "-a", "-s", "-screen 0 1920x1080x24", "sh", "-c", inner], work, dict(os.environ), timeout=180)
            if r.returncode != 0 or not os.path.isfile(shot) or os.path.getsize(shot) < 10000:
                problems.append(f"windowed start: exit {r.returncode}: {(r.stdout + r.stderr).strip()[:400]}")
            else:
                stats = json.loads(r.stdout.strip().splitlines()[-1])
                print(f"  windowed start: home page drawn, first frame after {stats['firstFrameSeconds']} s")
                keep = os.environ.get("FLETCH_PACKAGE_SHOT")
                if keep:
                    shutil.copyfile(shot, keep)
    finally:
        shutil.rmtree(work, ignore_errors=True)
    return problems


def main(argv):
    play = "--run" in argv
    paths = [a for a in argv if a != "--run"]
    if not paths:
        print(__doc__.strip().splitlines()[2].strip(), file=sys.stderr)
        return 2
    problems = []
    for path in paths:
        found, meta = check_archive(path)
        problems += found
        if play and meta and meta[1] == "linux-x64" and not found:
            problems += [f"{path}: {p}" for p in play_linux(path, meta[0])]
    for p in problems:
        print("check_package: " + p, file=sys.stderr)
    return 1 if problems else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
