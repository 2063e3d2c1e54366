#!/usr/bin/env bash
# Builds the player archives into out/release/:
#   somersault-VERSION-win-x64.zip       the game's folder: somersault.exe (windowed) and somersault-cli.exe (console)
#   somersault-VERSION-osx-arm64.zip     Somersault.app, for Apple silicon
#   somersault-VERSION-osx-x64.zip       Somersault.app, for Intel Macs
#   somersault-VERSION-linux-x64.tar.gz  the game's folder, with a desktop entry and its icon
# Each holds the program with its runtime, the levels, the font, the libraries' licences and a player's README.
# VERSION comes from the repository's tags (see Directory.Build.targets). Name systems to build only those:
#   bash scripts/release.sh linux-x64 win-x64
# The targets are published side by side, each in a process of its own.
set -euo pipefail
cd "$(dirname "$0")/.."
all=(win-x64 osx-arm64 osx-x64 linux-x64)
targets=("$@")
[ ${#targets[@]} -eq 0 ] && targets=("${all[@]}")
for rid in "${targets[@]}"; do
  case " ${all[*]} " in
    *" $rid "*) ;;
    *)
      if [ "$rid" = linux-arm64 ]; then
        echo "release: no linux-arm64 archive: raylib, the window library, comes with Raylib-cs 7.0.2 for linux-x64, win-x64, osx-arm64 and osx-x64 only, and it cannot be built for arm64 here" >&2
      else
        echo "release: unknown target '$rid' (known: ${all[*]})" >&2
      fi
      exit 1 ;;
  esac
done

bash scripts/setup-deps.sh zip
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

version=$(dotnet msbuild src/Somersault.Desktop -t:SomersaultVersion -getProperty:SomersaultVersion -nologo)
numbers=$(printf '%s' "$version" | grep -oE '^[0-9]+(\.[0-9]+){0,2}')
echo "release: Somersault $version for ${targets[*]}"

out=out/release
stage=$out/stage
rm -rf "$stage"
mkdir -p "$stage"

# One restore for every target (the lock files list them all), then the publishes side by side.
dotnet restore src/Somersault.Desktop -nologo -v quiet
pids=()
for rid in "${targets[@]}"; do
  dotnet publish src/Somersault.Desktop -c Release -r "$rid" --no-restore -o "$stage/$rid" -nologo -v quiet \
    -p:SomersaultVersion="$version" >"$stage/$rid.log" 2>&1 &
  pids+=($!)
done
failed=
for i in "${!pids[@]}"; do
  if ! wait "${pids[$i]}"; then
    echo "release: publishing ${targets[$i]} failed:" >&2
    cat "$stage/${targets[$i]}.log" >&2
    failed=yes
  fi
done
[ -z "$failed" ] || exit 1

# What a player needs, in every publish: the game's own assemblies, the window library, the levels, the font
# and its licence.
for rid in "${targets[@]}"; do
  p=$stage/$rid
  for need in somersault.dll Somersault.Game.dll Somersault.Engine.dll Somersault.Platform.dll \
      levels/level-00.json levels/tutorial.json fonts/LICENSE fonts/DejaVuSans.ttf; do
    [ -f "$p/$need" ] || { echo "release: the $rid build has no $need" >&2; exit 1; }
  done
  [ -n "$(ls "$p" | grep -E '^(raylib\.dll|libraylib\.(so|dylib))$')" ] \
    || { echo "release: the $rid build has no raylib library" >&2; exit 1; }
done

# What a player does not need: debugging symbols.
find "$stage" -name '*.pdb' -delete

# The readme with its version in it.
readme() { sed "s/@VERSION@/$version/" packaging/README.txt >"$1"; }

# Sets the Windows subsystem field of a program's PE header: 2 windowed, 3 console.
set_subsystem() {
  local file=$1 want=$2 pe at now
  pe=$(od -An -tu4 -j60 -N4 "$file" | tr -d ' ')
  at=$((pe + 92))
  now=$(od -An -tu2 -j"$at" -N2 "$file" | tr -d ' ')
  if [ "$now" != 2 ] && [ "$now" != 3 ]; then
    echo "release: $file has no Windows subsystem field where expected (found $now)" >&2; exit 1
  fi
  printf "\\x$(printf '%02x' "$want")" | dd of="$file" bs=1 seek="$at" conv=notrunc status=none
}

mkdir -p "$out"
# Archives of earlier versions are cleared away; out/release/ holds this version's.
find "$out" -maxdepth 1 -name 'somersault-*' ! -name "somersault-$version-*" -delete
for rid in "${targets[@]}"; do
  name=somersault-$version-$rid
  published=$stage/$rid
  case "$rid" in
    win-*)
      dir=$stage/pack-$rid/$name
      mkdir -p "$dir"
      cp -a "$published"/. "$dir"/
      # The same program as a console one, for a command prompt: sim, level and --version print there and
      # return their exit code. It runs the same somersault.dll; only its header's subsystem differs.
      cp "$dir/somersault.exe" "$dir/somersault-cli.exe"
      set_subsystem "$dir/somersault-cli.exe" 3
      cp -a packaging/licences "$dir/licences"
      readme "$dir/README.txt"
      sed -i 's/$/\r/' "$dir/README.txt"
      rm -f "$out/$name.zip"
      (cd "$stage/pack-$rid" && zip -q -r -X -9 "$OLDPWD/$out/$name.zip" "$name")
      ;;
    osx-*)
      root=$stage/pack-$rid
      app=$root/Somersault.app/Contents
      mkdir -p "$app/MacOS" "$app/Resources"
      cp -a "$published"/. "$app/MacOS"/
      sed -e "s/@VERSION@/$version/" -e "s/@NUMBERS@/${numbers:-0.1.0}/" packaging/macos/Info.plist >"$app/Info.plist"
      cp packaging/icon/somersault.icns "$app/Resources/somersault.icns"
      cp -a packaging/licences "$app/Resources/licences"
      readme "$root/README.txt"
      rm -f "$out/$name.zip"
      # Info-ZIP keeps each file's Unix mode, so the program stays executable once unpacked.
      (cd "$root" && zip -q -r -X -9 -y "$OLDPWD/$out/$name.zip" Somersault.app README.txt)
      ;;
    linux-*)
      dir=$stage/pack-$rid/$name
      mkdir -p "$dir"
      cp -a "$published"/. "$dir"/
      cp packaging/linux/somersault.desktop "$dir/somersault.desktop"
      cp packaging/icon/somersault-256.png "$dir/somersault.png"
      install -m 755 packaging/linux/add-to-menu.sh "$dir/add-to-menu.sh"
      cp -a packaging/licences "$dir/licences"
      readme "$dir/README.txt"
      tar -C "$stage/pack-$rid" --owner=0 --group=0 --numeric-owner -czf "$out/$name.tar.gz" "$name"
      ;;
  esac
done
rm -rf "$stage"
echo "release: written to $out/:"
for rid in "${targets[@]}"; do
  ls -l "$out"/somersault-"$version"-"$rid".* | awk '{printf "  %s  %.1f MB\n", $NF, $5 / 1048576}'
done
