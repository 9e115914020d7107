#!/bin/sh
# Renders the parental lock's panel into the three textures the lock loads by name:
# content/textures/parental_lock.png (1x), parental_lock-hd.png (2x), parental_lock-hd2.png (4x).
# The content builder's names cannot hold "-", so it renders under its own names in a scratch
# folder and the files are copied to the lock's names. Run from the repository root after
# changing parental_lock.svg, and commit the PNGs with it.
set -e
builder=tools/ContentBuilder/bin/Debug/net10.0/ContentBuilder.dll
[ -f "$builder" ] || dotnet build tools/ContentBuilder/ContentBuilder.csproj
work=$(mktemp -d)
mkdir -p "$work/src/art"
cp content/art/lock/parental_lock.svg "$work/src/art/"
cat > "$work/src/art/pictures.json" <<'JSON'
{ "pictures": [
  { "name": "lock1", "svg": "parental_lock.svg" },
  { "name": "lock2", "svg": "parental_lock.svg", "scale": 2 }
] }
JSON
dotnet "$builder" build --src "$work/src" --out "$work/out" --force
mkdir -p content/textures
cp "$work/out/textures/lock1.png" content/textures/parental_lock.png
cp "$work/out/textures/lock1_HD.png" content/textures/parental_lock-hd.png
cp "$work/out/textures/lock2_HD.png" content/textures/parental_lock-hd2.png
rm -rf "$work"
