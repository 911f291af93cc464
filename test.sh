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
    if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then
      Xvfb ":$n" -screen 0 1280x800x24 -nolisten tcp >/dev/null 2>&1 &
      XVFB_PID=$!
      export DISPLAY=":$n"
      sleep 1
      break
    fi
  done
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
