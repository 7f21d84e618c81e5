#!/usr/bin/env bash
# How long the game's own rasteriser takes for each of some SVG sprites, at a scale (output pixels
# per SVG px: 0.72 is a world sprite at 720p, 1.08 at 1080p), as the median and the least of
# ROUNDS rasterisations after one unmeasured warm-up of each. It builds a throwaway program next
# to the built game (in a temporary folder) that calls Fletch.Desktop.Rendering.SvgRasterizer.
# BENCHMARKS.md has the results.
#
#   bash tools/rastertime.sh SCALE ROUNDS FILE.svg...
set -euo pipefail
cd "$(dirname "$0")/.."

scale="$1"; rounds="$2"; shift 2
dotnet build src/Fletch.Desktop -c Release -v quiet -nologo >/dev/null
bin="$PWD/src/Fletch.Desktop/bin/Release/net10.0"
work="$(mktemp -d -t fletch-rastertime-XXXXXX)"
trap 'rm -rf "$work"' EXIT
cat > "$work/rastertime.csproj" <<EOF
<Project Sdk="Microsoft.NET.Sdk">
  <PropertyGroup><OutputType>Exe</OutputType><TargetFramework>net10.0</TargetFramework><ImplicitUsings>enable</ImplicitUsings><Nullable>enable</Nullable></PropertyGroup>
  <ItemGroup>
    <Reference Include="fletch"><HintPath>$bin/fletch.dll</HintPath></Reference>
    <Reference Include="Fletch.Platform"><HintPath>$bin/Fletch.Platform.dll</HintPath></Reference>
    <PackageReference Include="Svg.Skia" Version="5.2.3" />
    <PackageReference Include="SkiaSharp" Version="4.155.0" />
    <PackageReference Include="SkiaSharp.NativeAssets.Linux.NoDependencies" Version="4.155.0" />
  </ItemGroup>
</Project>
EOF
cat > "$work/Program.cs" <<'EOF'
using System.Diagnostics;
using System.Globalization;
using Fletch.Desktop.Rendering;

float scale = float.Parse(args[0], CultureInfo.InvariantCulture);
int rounds = int.Parse(args[1], CultureInfo.InvariantCulture);
var files = args.Skip(2).ToArray();
foreach (var f in files) SvgRasterizer.RasterizeFile(f, scale);
foreach (var f in files)
{
    var ms = new List<double>();
    for (int r = 0; r < rounds; r++)
    {
        var clock = Stopwatch.StartNew();
        SvgRasterizer.RasterizeFile(f, scale);
        ms.Add(clock.Elapsed.TotalMilliseconds);
    }
    ms.Sort();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Path.GetFileName(f),-28} median {ms[ms.Count / 2],7:F1} ms   least {ms[0],7:F1} ms"));
}
EOF
files=()
for f in "$@"; do files+=("$(realpath "$f")"); done
dotnet build "$work" -c Release -v quiet -nologo >/dev/null
dotnet "$work/bin/Release/net10.0/rastertime.dll" "$scale" "$rounds" "${files[@]}"
