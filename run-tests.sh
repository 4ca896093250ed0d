#!/usr/bin/env bash
# Builds the solution once, runs every test assembly (under a virtual display when there is no
# display and xvfb-run exists, so the window tests can run), and ends with one summary line:
#   N passed, N failed, N skipped
# The exit code is the test run's.
set -uo pipefail
cd "$(dirname "$0")"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

if ! dotnet build Zorvak.slnx -c Release -nologo; then
    echo "the build failed" >&2
    echo "0 passed, 0 failed"
    exit 1
fi

cmd=(dotnet test Zorvak.slnx -c Release --no-build -nologo)
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
    cmd=(xvfb-run -a -s "-screen 0 1280x720x24" "${cmd[@]}")
fi

log=$(mktemp)
trap 'rm -f "$log"' EXIT
"${cmd[@]}" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}

# One line per test assembly: "Passed!  - Failed:     0, Passed:   139, Skipped:     0, Total: ..."
summary=$(grep -aE '^(Passed|Failed)! +- Failed: +[0-9]+, Passed: +[0-9]+, Skipped: +[0-9]+' "$log" | awk '
    { gsub(",", ""); f += $4; p += $6; s += $8 }
    END { printf "%d passed, %d failed", p, f; if (s > 0) printf ", %d skipped", s; printf "\n" }')
if [ "$rc" -ne 0 ] && [ "${summary%% *}" = "0" ] && ! grep -qaE '^(Passed|Failed)!' "$log"; then
    summary="0 passed, 0 failed"
fi
echo
echo "$summary"
exit "$rc"
