#!/usr/bin/env bash
# Runs every test: installs what is missing, builds, starts a virtual display when there is none and a few for
# the window tests that drive the pointer.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

# virtual displays of this run: the first free numbers from 90, each tried until one of them is ours
XVFB_PIDS=()
cleanup() { for p in "${XVFB_PIDS[@]}"; do kill "$p" 2>/dev/null || true; done; }
trap cleanup EXIT
trap 'exit 1' INT TERM HUP
# start_display: a new one, named in $started
start_display() {
  local n p
  for n in $(seq 90 140); do
    [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] && continue
    # without -noreset the server resets whenever its last client leaves, and drops a connection that comes
    # meanwhile: a game or xdotool starting just as the one before it ends
    Xvfb ":$n" -screen 0 1280x800x24 -nolisten tcp -noreset >/dev/null 2>&1 &
    p=$!
    # ours once its socket is there and the display's lock names it; gone when another run took the number first
    for _ in $(seq 100); do
      kill -0 "$p" 2>/dev/null || break
      [ -S "/tmp/.X11-unix/X$n" ] && [ "$(tr -d ' \n' < "/tmp/.X$n-lock" 2>/dev/null)" = "$p" ] && break
      sleep 0.1
    done
    if kill -0 "$p" 2>/dev/null && [ "$(tr -d ' \n' < "/tmp/.X$n-lock" 2>/dev/null)" = "$p" ]; then
      XVFB_PIDS+=("$p")
      started=":$n"
      return 0
    fi
    kill "$p" 2>/dev/null || true
  done
  echo "no free display between :90 and :140" >&2
  return 1
}
if [ -z "${DISPLAY:-}" ]; then
  start_display
  export DISPLAY=$started
fi
# the window tests that drive the pointer each have one of these to themselves, a few at a time
TIDEWRIGHT_TEST_DISPLAYS=""
for _ in 1 2 3; do
  start_display
  TIDEWRIGHT_TEST_DISPLAYS="$TIDEWRIGHT_TEST_DISPLAYS $started"
done
export TIDEWRIGHT_TEST_DISPLAYS

dotnet build Tidewright.sln -c Debug --no-restore --verbosity quiet -nologo
# the generated content and the resource bundles (written only where they change)
dotnet tools/ContentBuilder/bin/Debug/net10.0/ContentBuilder.dll

log=$(mktemp)
set +e
dotnet test Tidewright.sln --no-build --no-restore --verbosity quiet -nologo --logger "console;verbosity=minimal" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
set -e
# one closing line for the whole run, summed over the test assemblies
awk '/(Passed|Failed)! +- +Failed:/ {
       for (i = 1; i <= NF; i++) { if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1) }
     }
     END { gsub(",", "", p); printf "tests: %d passed, %d failed\n", p, f }' "$log"
rm -f "$log"
exit "$status"
