#!/usr/bin/env bash
# Installs what the desktop program needs to open a real window on a machine with no
# screen: a virtual X server, software OpenGL, the fonts the interface looks for, and
# xdotool, which the window tests click and type with (and a window manager for them).
# Safe to run again: it installs only what is missing and updates the package lists
# only when there is something to install. Runs as root (CI and the dev machines do).
set -euo pipefail

packages=(
  xvfb             # the virtual X server, and xvfb-run
  xauth            # xvfb-run hands the program its access cookie through xauth
  xdotool          # the window tests' clicks, key taps and window changes
  openbox          # a window manager for the tests of fullscreen, maximising, minimising and focus
  x11-utils        # xprop (the window's icon as the window manager sees it) and xmessage (a window to lose the focus to)
  libgl1           # libGL/libGLX, which SDL's OpenGL renderer opens at run time
  libglx-mesa0     # the GLX implementation behind them
  libgl1-mesa-dri  # the software (llvmpipe) rasteriser Xvfb's GL runs on
  libx11-6         # SDL opens X11 and these extensions itself at run time
  libxext6
  libxcursor1
  libxrandr2
  libxi6
  libxfixes3
  libxss1          # the screen saver extension (keeping the screen awake)
  fontconfig       # fc-match, the font finder's last resort
  fonts-dejavu-core # the bold face the interface text uses
)

missing=()
for p in "${packages[@]}"; do
  if ! dpkg -s "$p" 2>/dev/null | grep -q '^Status: install ok installed$'; then
    missing+=("$p")
  fi
done

if [ "${#missing[@]}" -eq 0 ]; then
  echo "install-desktop-deps: all ${#packages[@]} packages present"
  exit 0
fi

if [ "$(id -u)" -ne 0 ]; then
  echo "install-desktop-deps: missing ${missing[*]}, and installing needs root" >&2
  exit 1
fi

echo "install-desktop-deps: installing ${missing[*]}"
export DEBIAN_FRONTEND=noninteractive
apt_opts=(-o DPkg::Lock::Timeout=300 -o Dpkg::Options::=--force-confdef -o Dpkg::Options::=--force-confold)
apt-get "${apt_opts[@]}" update -qq
apt-get "${apt_opts[@]}" install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
echo "install-desktop-deps: done"
