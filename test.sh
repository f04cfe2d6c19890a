#!/usr/bin/env bash
# Sets up what is missing (system libraries, CJK font, virtual screen) and runs every test.
# Window tests run on a virtual screen; the last line sums up the results.
set -uo pipefail
cd "$(dirname "$0")"
scripts/setup.sh --test || exit 1
log=$(mktemp)
export LIBGL_ALWAYS_SOFTWARE=1
run=(dotnet test Velorin.slnx -nologo)
if [[ "$(uname)" == "Linux" ]] && command -v xvfb-run >/dev/null 2>&1; then
  run=(xvfb-run -a -s "-screen 0 1920x1080x24" "${run[@]}")
fi
"${run[@]}" "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
passed=0; failed=0; skipped=0
while read -r f p s; do
  failed=$((failed + f)); passed=$((passed + p)); skipped=$((skipped + s))
done < <(grep -E 'Failed: +[0-9]+, Passed: +[0-9]+, Skipped: +[0-9]+' "$log" | sed -E 's/.*Failed: +([0-9]+), Passed: +([0-9]+), Skipped: +([0-9]+).*/\1 \2 \3/')
rm -f "$log"
echo "tests: $passed passed, $failed failed, $skipped skipped"
if (( status == 0 && passed == 0 )); then echo "no test ran" >&2; exit 1; fi
exit $status
