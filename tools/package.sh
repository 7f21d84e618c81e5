#!/usr/bin/env bash
# Makes the players' packages from this checkout, in dist/:
#   fletch-VERSION-linux-x64.tar.gz, fletch-VERSION-win-x64.zip, fletch-VERSION-osx-arm64.tar.gz
# Each holds the game with the .NET runtime inside (nothing to install), its content, the
# interface font, the icons and a short text for players; tools/check_package.py then checks
# each one (files, native libraries and their platform).
#
#   bash tools/package.sh [RID ...]     # default: all three
#   bash tools/package.sh --run [RID ...]  # also play the Linux package with no dotnet in reach
#
# VERSION is the one in Directory.Build.props. Needs the .NET SDK (the runtime packs come from
# NuGet on first use), python3, and the DejaVu Sans Bold font (Debian: fonts-dejavu-core).
set -euo pipefail
cd "$(dirname "$0")/.."

run_check=()
if [ "${1:-}" = "--run" ]; then
    run_check=(--run)
    shift
fi
rids=("$@")
[ "${#rids[@]}" -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
for rid in "${rids[@]}"; do
    case "$rid" in
        linux-x64 | win-x64 | osx-arm64) ;;
        *) echo "package.sh: unknown platform '$rid' (linux-x64, win-x64 or osx-arm64)" >&2; exit 2 ;;
    esac
done

font=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf
font_licence=/usr/share/doc/fonts-dejavu-core/copyright
for f in "$font" "$font_licence"; do
    [ -f "$f" ] || { echo "package.sh: $f is missing (Debian package fonts-dejavu-core)" >&2; exit 1; }
done

project=src/Fletch.Desktop/Fletch.Desktop.csproj
version=$(dotnet msbuild "$project" -getProperty:Version)
[ -n "$version" ] || { echo "package.sh: no Version in the build files" >&2; exit 1; }

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# Archives get the commit's time and no owner, so the same commit packs to the same bytes.
epoch=${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || date +%s)}

echo "package.sh: fletch $version for ${rids[*]}"
# Every build below keeps its objects in $work (--artifacts-path), so packaging leaves the
# checkout's own bin/ and obj/ as they were, and the platforms can build side by side.
dotnet run --project packaging/IconMaker -c Release --artifacts-path "$work/artifacts-icons" -- \
    content/resources/art/ui/app_icon.svg "$work/icons"

# One platform: publish, lay out the folder a player unpacks, archive it.
package() {
    local rid=$1 name=fletch-$version-$1
    local stage=$work/stage-$rid/$name publish=$work/publish-$rid
    local extra=()
    [ "$rid" = win-x64 ] && extra=(-p:FletchIcon="$work/icons/fletch.ico")
    dotnet publish "$project" -c Release -r "$rid" -o "$publish" --artifacts-path "$work/artifacts-$rid" \
        --nologo -v quiet "${extra[@]}"
    # Debug symbols are of no use to players (the Windows Skia ones alone are 120 MB).
    find "$publish" -name '*.pdb' -delete
    mkdir -p "$publish/fonts"
    cp "$font" "$publish/fonts/DejaVuSans-Bold.ttf"
    cp "$font_licence" "$publish/fonts/LICENSE.txt"

    mkdir -p "$stage"
    sed "s/@VERSION@/$version/g" packaging/README.txt > "$stage/README.txt"
    case "$rid" in
        linux-x64)
            cp -r "$publish"/. "$stage/"
            cp packaging/linux/fletch.desktop packaging/linux/add-to-menu.sh "$stage/"
            mkdir -p "$stage/icons"
            cp -r "$work/icons/hicolor" "$stage/icons/"
            ;;
        win-x64)
            cp -r "$publish"/. "$stage/"
            ;;
        osx-arm64)
            local contents=$stage/Fletch.app/Contents
            mkdir -p "$contents/MacOS" "$contents/Resources"
            cp -r "$publish"/. "$contents/MacOS/"
            sed "s/@VERSION@/$version/g" packaging/macos/Info.plist > "$contents/Info.plist"
            cp "$work/icons/fletch.icns" "$contents/Resources/"
            cp packaging/macos/fletch "$stage/"
            ;;
    esac

    rm -f "dist/$name".*
    if [ "$rid" = win-x64 ]; then
        python3 - "$(dirname "$stage")" "$name" "dist/$name.zip" "$epoch" <<'PY'
import os, sys, time, zipfile
root, name, out, epoch = sys.argv[1], sys.argv[2], sys.argv[3], int(sys.argv[4])
stamp = time.gmtime(max(epoch, 315532800))[:6]  # zip dates start in 1980
with zipfile.ZipFile(out + ".part", "w", zipfile.ZIP_DEFLATED) as z:
    for folder, dirs, files in os.walk(os.path.join(root, name)):
        dirs.sort()
        for f in sorted(files):
            path = os.path.join(folder, f)
            info = zipfile.ZipInfo(os.path.relpath(path, root), stamp)
            info.external_attr = (os.stat(path).st_mode & 0o777) << 16
            info.compress_type = zipfile.ZIP_DEFLATED
            with open(path, "rb") as src:
                z.writestr(info, src.read())
os.replace(out + ".part", out)
PY
    else
        tar -C "$(dirname "$stage")" --sort=name --mtime="@$epoch" --owner=0 --group=0 --numeric-owner \
            -cf - "$name" | gzip -n > "dist/$name.tar.gz.part"
        mv "dist/$name.tar.gz.part" "dist/$name.tar.gz"
    fi
}

mkdir -p dist
pids=()
for rid in "${rids[@]}"; do
    package "$rid" > "$work/$rid.log" 2>&1 &
    pids+=($!)
done
failed=0
made=()
for i in "${!rids[@]}"; do
    rid=${rids[$i]}
    if wait "${pids[$i]}"; then
        made+=("dist/fletch-$version-$rid.$([ "$rid" = win-x64 ] && echo zip || echo tar.gz)")
    else
        echo "package.sh: $rid failed:" >&2
        cat "$work/$rid.log" >&2
        failed=1
    fi
done
[ "$failed" -eq 0 ] || exit 1

python3 tools/check_package.py "${run_check[@]}" "${made[@]}"
echo "package.sh: made ${made[*]}"
