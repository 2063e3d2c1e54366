#!/usr/bin/env bash
# Installs the Debian packages the game and its window tests need on a fresh machine
# (which has only the .NET SDK), and any packages named as arguments. Safe to run again: it installs only what is missing.
set -euo pipefail

packages=(xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri libasound2)
missing=()
# Other scripts name what they need besides (scripts/release.sh: zip; its check: Wine).
packages+=("$@")
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done

if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ]; then
    if command -v sudo >/dev/null 2>&1; then SUDO=sudo; else
      echo "setup-deps: missing packages: ${missing[*]} (run as root or install them)" >&2; exit 1
    fi
  else
    SUDO=
  fi
  echo "setup-deps: installing ${missing[*]}"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

# Without a sound card, point ALSA at a null device so the audio device still opens.
if [ ! -e /dev/snd ] && [ ! -f "${HOME}/.asoundrc" ]; then
  printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "${HOME}/.asoundrc"
fi
