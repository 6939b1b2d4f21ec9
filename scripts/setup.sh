#!/usr/bin/env bash
# Installs what the game, the server and the tests need on a fresh Debian machine.
# Safe to run again: it installs only what is missing.
set -euo pipefail

pkgs=(xvfb xauth xdotool fonts-noto-core fonts-noto-cjk fonts-dejavu-core espeak-ng sox libicu72 \
      libgl1 libglx-mesa0 libgl1-mesa-dri libasound2 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 \
      chromium)
missing=()
for p in "${pkgs[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  echo "setup: installing ${missing[*]}"
  $SUDO apt-get update -qq
  # ICU's package name follows the release; take whichever libicu this Debian has.
  if ! apt-cache show libicu72 >/dev/null 2>&1; then
    missing=("${missing[@]/libicu72/}")
    missing+=("$(apt-cache search --names-only '^libicu[0-9]+$' | awk '{print $1}' | head -1)")
  fi
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

# Without a sound card ALSA writes errors and raylib reports no device; a null device keeps audio silent and quiet.
if [ ! -f "$HOME/.asoundrc" ] && ! aplay -l >/dev/null 2>&1; then
  printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$HOME/.asoundrc" 2>/dev/null || true
fi

command -v dotnet >/dev/null || { echo "setup: the .NET 10 SDK is required (dotnet not found)" >&2; exit 1; }
