#!/usr/bin/env bash
# Installs the Debian packages the game and its tests need, if any are missing.
# Sourced by ./play and ./test; says what it installs.
set -euo pipefail

versefold_packages=(
  fonts-ipaexfont-mincho   # poems (TrueType; the window cannot read .ttc collections)
  fonts-ipaexfont-gothic   # UI
  fonts-ipamj-mincho fonts-hanazono  # fallback ideographs: the CJK extension planes (𠮷, 𩸽), as .ttf outlines
  fonts-symbola            # fallback symbols and emoji in outline form (the colour emoji font is bitmaps the window cannot draw)
  fontconfig               # fc-list, the fallback font search
  libegl1 libegl-mesa0 libgl1-mesa-dri libgles2  # offscreen GL (SDL's offscreen driver on Mesa's EGL)
  libgl1 libglx-mesa0      # GL in an X window
  libx11-6 libxext6 libxrandr2 libxi6 libxcursor1 libxfixes3  # loaded by SDL for an X window
  libsdl2-2.0-0            # MonoGame ships its own SDL, this is a fallback
  libmecab2 mecab-ipadic-utf8  # reads kanji for the mora count (without them the count is marked 約)
)

versefold_ensure_packages() {
  local missing=() installed
  # One query for all of them: a start with everything in place costs a few milliseconds.
  installed=$(dpkg-query -W -f='${Package} ${Status}\n' "$@" 2>/dev/null | awk '/ install ok installed$/ {print $1}' || true)
  for p in "$@"; do
    [[ $'\n'"$installed"$'\n' == *$'\n'"$p"$'\n'* ]] || missing+=("$p")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  echo "Installing Debian packages: ${missing[*]}"
  local sudo=()
  if [ "$(id -u)" -ne 0 ]; then
    if command -v sudo >/dev/null 2>&1; then sudo=(sudo); else
      echo "Missing packages ${missing[*]} and no root or sudo to install them." >&2; return 1
    fi
  fi
  "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get update -qq
  "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
}

versefold_ensure_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "The .NET 10 SDK is needed (dotnet on PATH)." >&2
    return 1
  fi
}

# Only the tests need these.
versefold_test_packages=(
  redis-server   # the scale-out tests start their own
  nginx-light    # scripts/cluster puts it in front of the nodes
  xvfb xdotool   # typing into a real window
  x11-utils      # xprop: the window's title properties
  x11-xserver-utils  # xmodmap: kana keys in the keyboard map for fast typing
  openbox        # a real window manager for the window placement tests
  ibus ibus-mozc dbus  # a real Japanese input method for the typing tests (ibus-daemon, mozc, dbus-run-session)
  sox            # measures what the real audio path wrote into a WAVE file
  faketime       # runs a server process on a clock the test sets (the daily round)
)
