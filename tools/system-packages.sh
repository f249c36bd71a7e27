# Sourced by ./demo and ./test: makes sure the Debian packages the window, its text, its video and the window tests
# need are installed. Installs the missing ones when it can (as root, or through sudo); otherwise prints the one
# line that installs them and returns 1.

# The X and OpenGL libraries the window opens at run time, DejaVu for text, libvlc for video,
# and (for drawing without a screen and for the window tests) Xvfb; the window tests press keys and buttons
# through the XTest extension's library.
TAVRO_PACKAGES_WINDOW="libgl1 libgl1-mesa-dri libglx-mesa0 libegl1 fonts-dejavu-core libx11-6 libxext6 libxrandr2 libxinerama1 libxcursor1 libxi6 libvlc5 vlc-plugin-base"
TAVRO_PACKAGES_VIRTUAL_SCREEN="xvfb xauth libxtst6"

# Prints the packages of "$@" that dpkg does not list as installed.
tavro_missing_packages() {
  local p missing=()
  for p in "$@"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  echo "${missing[*]}"
}

# tavro_ensure_packages PACKAGE...: 0 when all are there (now), 1 when they are missing and could not be installed.
tavro_ensure_packages() {
  if ! command -v dpkg-query >/dev/null 2>&1 || ! command -v apt-get >/dev/null 2>&1; then
    echo "note: not a Debian system; make sure Xvfb, Mesa OpenGL, DejaVu fonts and libvlc are installed." >&2
    return 0
  fi
  local missing
  missing=$(tavro_missing_packages "$@")
  [ -z "$missing" ] && return 0
  local sudo_cmd=""
  if [ "$(id -u)" -ne 0 ]; then
    # sudo only when it can work here: without a password, or with a terminal to ask for one.
    if command -v sudo >/dev/null 2>&1 && { sudo -n true 2>/dev/null || [ -t 0 ]; }; then
      sudo_cmd="sudo"
    else
      echo "Some system packages are missing. Install them with:" >&2
      echo "  sudo apt-get install -y --no-install-recommends $missing" >&2
      return 1
    fi
  fi
  echo "Installing system packages: $missing" >&2
  export DEBIAN_FRONTEND=noninteractive
  # shellcheck disable=SC2086
  $sudo_cmd apt-get update -qq && $sudo_cmd apt-get install -y -qq --no-install-recommends $missing >/dev/null || {
    echo "Installing failed. Install the packages with:" >&2
    echo "  sudo apt-get install -y --no-install-recommends $missing" >&2
    return 1
  }
}

tavro_need_dotnet() {
  command -v dotnet >/dev/null 2>&1 && return 0
  echo "The .NET 10 SDK is needed: https://dotnet.microsoft.com/download (or: sudo apt-get install dotnet-sdk-10.0 from Microsoft's package feed)." >&2
  return 1
}

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
