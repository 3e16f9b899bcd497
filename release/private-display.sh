# Sourced by the scripts that start the game under a virtual screen of their own.
#   private_display NAME WORK FIRST
# starts Xvfb on the first free display number from FIRST to 199, logging into WORK, and sets
# `display` (":N") and `xvfb` (its pid); the caller stops it by that pid. Fails naming NAME.
private_display() {
  local name=$1 work=$2 first=$3 n
  display=""
  for n in $(seq "$first" 199); do
    [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] && continue
    Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >"$work/xvfb.log" 2>&1 &
    xvfb=$!
    # The socket appears when the server is up; a display taken meanwhile makes it exit instead.
    for _ in $(seq 1 100); do [ -e "/tmp/.X11-unix/X$n" ] && break; kill -0 "$xvfb" 2>/dev/null || break; sleep 0.1; done
    if [ -e "/tmp/.X11-unix/X$n" ] && kill -0 "$xvfb" 2>/dev/null; then display=":$n"; return 0; fi
    kill "$xvfb" 2>/dev/null || true
  done
  echo "$name: no free display"
  return 1
}
