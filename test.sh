#!/usr/bin/env bash
# Runs every test: installs what is missing, builds, starts a virtual display when there is none.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

XVFB_PID=""
cleanup() { [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null || true; }
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 90 140); do
    [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] && continue
    # without -noreset the server resets whenever its last client leaves, and drops a connection that comes
    # meanwhile: a game or xdotool starting just as the one before it ends
    Xvfb ":$n" -screen 0 1280x800x24 -nolisten tcp -noreset >/dev/null 2>&1 &
    pid=$!
    # a run started at the same moment may have taken the number: the display is ours only once its lock names us
    for _ in $(seq 100); do
      kill -0 "$pid" 2>/dev/null || break
      [ -S "/tmp/.X11-unix/X$n" ] && [ "$(tr -d ' \n' < "/tmp/.X$n-lock" 2>/dev/null)" = "$pid" ] && break
      sleep 0.1
    done
    if kill -0 "$pid" 2>/dev/null && [ "$(tr -d ' \n' < "/tmp/.X$n-lock" 2>/dev/null)" = "$pid" ]; then
      XVFB_PID=$pid
      export DISPLAY=":$n"
      break
    fi
    kill "$pid" 2>/dev/null || true
  done
  [ -n "$XVFB_PID" ] || { echo "test.sh: no virtual display could be started" >&2; exit 1; }
fi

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
