# Shared by ./run, ./test and ./bench: installs what the project needs on a
# fresh Debian/Ubuntu machine, skipping what is already there.

apt_install() {
  local missing=()
  for pkg in "$@"; do
    dpkg -s "$pkg" >/dev/null 2>&1 || missing+=("$pkg")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  echo "installing: ${missing[*]}"
  local sudo=""
  [ "$(id -u)" -ne 0 ] && sudo="sudo"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${missing[@]}" >/dev/null
}

ensure_machine() {
  # chromium: the browser the operator console's tests drive headless.
  apt_install chromium
  apt_install xvfb xauth xdotool ffmpeg dbus gnome-keyring libsecret-tools util-linux libgl1 libegl1 libgl1-mesa-dri libx11-6 libxext6 libxrandr2 libxcursor1 libxi6 libxss1 libxkbcommon0 libasound2 libfontconfig1
  # The store contract tests start their own throwaway PostgreSQL cluster and Redis server.
  apt_install postgresql redis-server
  # The cluster's tests and ./run --cluster put HAProxy in front of the nodes.
  apt_install haproxy
  if ! command -v dotnet >/dev/null; then
    echo "the .NET 10 SDK is required (dotnet on PATH)" >&2
    exit 1
  fi
  if ! command -v node >/dev/null; then
    apt_install nodejs npm
  fi
  if [ ! -d tests/peers/node_modules ] || [ tests/peers/package-lock.json -nt tests/peers/node_modules ]; then
    (cd tests/peers && npm ci --no-audit --no-fund --loglevel=error)
  fi
}

# What ./package needs to build the packages (deb archives, icons, zip archives, the macOS icon) and its tests to
# check them (the menu entry, the service unit, the archives' contents).
ensure_packaging() {
  apt_install dpkg-dev librsvg2-bin zip unzip icnsutils desktop-file-utils systemd
}

# Starts a private Xvfb on a free display number: sets XVFB_DISPLAY, and
# XVFB_PID for the caller to end it.
start_xvfb() {
  local n
  for n in $(seq 90 400); do
    [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || break
  done
  Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  XVFB_PID=$!
  for _ in $(seq 100); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.05; done
  XVFB_DISPLAY=":$n"
}

# Runs a command with a display: the current one if there is one, otherwise a
# private Xvfb that ends with the command.
with_display() {
  if [ -n "${DISPLAY:-}" ]; then
    "$@"
    return
  fi
  start_xvfb
  local rc=0
  DISPLAY="$XVFB_DISPLAY" "$@" || rc=$?
  kill "$XVFB_PID" 2>/dev/null || true
  wait "$XVFB_PID" 2>/dev/null || true
  return $rc
}
