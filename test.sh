#!/usr/bin/env bash
# Runs every test: installs what a fresh Debian machine lacks when it can (as root or with
# passwordless sudo), then the three test projects and a check of every content file. The window
# tests start their own Xvfb when there is no usable display.
set -euo pipefail
cd "$(dirname "$0")"

# Xvfb + Mesa's software GL for the window tests, xdotool for injected input, the DejaVu font, and
# libXi (X Input 2), through which the window sees a click made between two frames. gcc and libc6-dev
# link the native image of the program that the play command runs in Release.
packages=(xvfb xauth xdotool fonts-dejavu-core libgl1 libgl1-mesa-dri libx11-6 libxi6 gcc libc6-dev)

if ! command -v dotnet >/dev/null 2>&1; then
  echo "test.sh: the .NET 10 SDK is not installed (dotnet is not on PATH): https://dotnet.microsoft.com/download" >&2
  exit 1
fi

if command -v dpkg >/dev/null 2>&1; then
  missing=()
  for pkg in "${packages[@]}"; do
    dpkg -s "$pkg" >/dev/null 2>&1 || missing+=("$pkg")
  done
  if [ ${#missing[@]} -gt 0 ]; then
    if [ "$(id -u)" = 0 ]; then sudo=(); elif command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then sudo=(sudo -n); else
      echo "test.sh: missing packages: ${missing[*]}" >&2
      echo "test.sh: install them with: sudo apt-get install --no-install-recommends ${missing[*]}" >&2
      exit 1
    fi
    echo "test.sh: installing ${missing[*]}" >&2
    export DEBIAN_FRONTEND=noninteractive
    "${sudo[@]}" apt-get update -qq
    "${sudo[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  fi
elif ! command -v Xvfb >/dev/null 2>&1 && [ -z "${DISPLAY:-}" ]; then
  echo "test.sh: not a Debian machine and no Xvfb or DISPLAY: install Xvfb, xdotool and Mesa GL for the window tests" >&2
  exit 1
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet test Legwork.slnx -c Release "$@"
# The native image the play command runs (the tests run the build): made here so that a failure to
# make it fails the run, where the play command would fall back to the build.
dotnet msbuild src/Legwork.Desktop -t:NativeImage -p:Configuration=Release -nologo -v:q -clp:ErrorsOnly
# Every shipped content file must load (through the play command, so in the native image).
dotnet run -c Release --project src/Legwork.Desktop -- validate content
# The native image plays as the build does: the same summary of a short autoplay, but for what is
# measured rather than played (time, allocations).
bin=src/Legwork.Desktop/bin/Release/net10.0
scratch=$(mktemp -d)
trap 'rm -rf "$scratch"' EXIT
for build in native build; do
  program="$bin/legwork"; [ "$build" = native ] && program="$bin/native/legwork"
  "$program" --headless --autoplay --frames 4000 --summary "$scratch/$build.json" --data-dir "$scratch/data-$build"
  sed -E -i 's/"(wallSeconds|allocatedBytesPerFrame|allocatedBytesPerPlayFrame|allocatedBytesPerSceneLoad|planMicroseconds)": [^,]*/"\1": "measured"/' "$scratch/$build.json"
done
if ! diff -u "$scratch/build.json" "$scratch/native.json" >&2; then
  echo "test.sh: the native image played differently from the build (above: build, then native image)" >&2
  exit 1
fi
