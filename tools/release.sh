#!/usr/bin/env bash
# Builds the release archives into dist/: a self-contained single-file program for each system, without
# debug symbols, in an archive a player unpacks and runs.
#   tools/release.sh                 linux-x64, win-x64, osx-arm64 and osx-x64
#   tools/release.sh linux-x64 ...   only these
set -euo pipefail
cd "$(dirname "$0")/.."
root="$PWD"

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
for rid in "${rids[@]}"; do
  case "$rid" in linux-x64|win-x64|osx-arm64|osx-x64) ;; *) echo "release: unknown system '$rid' (linux-x64, win-x64, osx-arm64, osx-x64)" >&2; exit 2 ;; esac
done

version="$(dotnet msbuild src/Stackfire.Desktop/Stackfire.Desktop.csproj -getProperty:Version)"
work="$(mktemp -d "${TMPDIR:-/tmp}/stackfire-release.XXXXXX")"
trap 'rm -rf -- "$work"' EXIT
mkdir -p dist

# A zip keeps the program's run permission for unzip and the desktops' own tools.
make_zip() { # ZIP DIR-IN-WORK
  rm -f "$1"
  if command -v zip >/dev/null 2>&1; then (cd "$work/stage" && zip -qr -X "$1" "$2")
  else python3 - "$1" "$work/stage" "$2" <<'PY'
import os, sys, zipfile
out, base, top = sys.argv[1:]
with zipfile.ZipFile(out, "w", zipfile.ZIP_DEFLATED) as z:
    for folder, _, files in os.walk(os.path.join(base, top)):
        for f in sorted(files):
            p = os.path.join(folder, f)
            z.write(p, os.path.relpath(p, base))
PY
  fi
}

for rid in "${rids[@]}"; do
  app="$work/$rid"
  echo "release: publishing $rid"
  # Not compressed inside: a compressed bundle unpacks every assembly into memory (about 25 MB more at play),
  # where an uncompressed one is read in from the file as needed; the archive compresses it anyway.
  # Compiled ahead (ReadyToRun): a level's first load and a session's first landing cube no longer wait for the
  # compiler (measured: the first level load 234 -> 69 ms, no frame over 33 ms left in play), for about 12 MB more.
  # The compiled-ahead code is kept, not compiled again while playing (no tiered compilation): over a 30-minute
  # window run the memory stayed 20-40 MB lower and flatter, for a little more processor time in the run.
  # The framework's unused parts are left out (trimmed; our own assemblies and the libraries are kept whole, as
  # their reflection over their own types needs): a 91 -> 38 MB program, about 19 MB less in memory at play.
  dotnet publish src/Stackfire.Desktop/Stackfire.Desktop.csproj -c Release -r "$rid" --self-contained \
    -p:PublishSingleFile=true -p:PublishReadyToRun=true -p:TieredCompilation=false -p:DebugType=none -p:DebugSymbols=false \
    -p:PublishTrimmed=true -p:TrimMode=partial -p:EnableTrimAnalyzer=false -p:SuppressTrimAnalysisWarnings=true \
    -p:JsonSerializerIsReflectionEnabledByDefault=true \
    -o "$app" -v quiet -nologo
  if find "$app" -name '*.pdb' | grep -q .; then echo "release: $rid has debug symbols" >&2; exit 1; fi

  name="stackfire-$version-$rid"
  rm -rf "$work/stage" && mkdir -p "$work/stage"
  case "$rid" in
    linux-*)
      dir="$work/stage/$name"
      cp -r "$app" "$dir"
      cp packaging/linux/com.stackfire.game.desktop packaging/linux/install-desktop-entry.sh "$dir/"
      cp packaging/icon.png "$dir/com.stackfire.game.png"
      sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$(date -u +%Y-%m-%d)/" packaging/linux/com.stackfire.game.metainfo.xml > "$dir/com.stackfire.game.metainfo.xml"
      out="$root/dist/$name.tar.gz"
      tar -C "$work/stage" -czf "$out" "$name"
      ;;
    win-*)
      cp -r "$app" "$work/stage/$name"
      out="$root/dist/$name.zip"
      make_zip "$out" "$name"
      ;;
    osx-*)
      contents="$work/stage/$name/Stackfire.app/Contents"
      mkdir -p "$contents/Resources"
      cp -r "$app" "$contents/MacOS"
      cp packaging/icon.icns "$contents/Resources/stackfire.icns"
      sed "s/@VERSION@/$version/g" packaging/macos/Info.plist > "$contents/Info.plist"
      out="$root/dist/$name.zip"
      make_zip "$out" "$name"
      ;;
  esac
  echo "release: $(du -h "$out" | cut -f1) $out"
done
