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
  apt_install xvfb xauth ffmpeg libgl1 libegl1 libgl1-mesa-dri libx11-6 libxext6 libxrandr2 libxcursor1 libxi6 libxss1 libxkbcommon0 libasound2 libfontconfig1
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

# Runs a command with a display: the current one if there is one, otherwise a
# private Xvfb that ends with the command.
with_display() {
  if [ -n "${DISPLAY:-}" ] && xdpyinfo >/dev/null 2>&1; then
    "$@"
    return
  fi
  local display=":$((90 + RANDOM % 500))"
  Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  local xvfb=$!
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.1; done
  local rc=0
  DISPLAY="$display" "$@" || rc=$?
  kill "$xvfb" 2>/dev/null || true
  wait "$xvfb" 2>/dev/null || true
  return $rc
}
