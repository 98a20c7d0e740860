#!/usr/bin/env bash
# Installs what is missing, builds, and runs every test project (the window tests under Xvfb).
# Ends with one line: "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"

./scripts/setup.sh || { echo "0 passed, 1 failed"; exit 1; }

cleanup=()
trap 'for c in "${cleanup[@]}"; do eval "$c"; done' EXIT

# A screen for the window tests when there is none.
if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 90 120); do
    [ -e /tmp/.X11-unix/X$n ] || [ -e /tmp/.X$n-lock ] && continue
    Xvfb :$n -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
    xpid=$!
    cleanup+=("kill $xpid 2>/dev/null")
    export DISPLAY=:$n
    for _ in $(seq 50); do [ -e /tmp/.X11-unix/X$n ] && break; sleep 0.1; done
    break
  done
fi

results=$(mktemp -d)
cleanup+=("rm -rf $results")

# A throwaway PostgreSQL for the console server's storage tests (they are skipped, saying why, without one).
if [ -x scripts/start-postgres.sh ]; then
  pgdir=$(mktemp -d)
  cleanup+=("scripts/start-postgres.sh --stop $pgdir >/dev/null 2>&1; rm -rf $pgdir")
  if pg_url=$(scripts/start-postgres.sh "$pgdir" 2>"$results/pg.log"); then
    export PLAYSURFACE_TEST_PG="$pg_url"
  else
    echo "test: PostgreSQL could not be started; its tests will be skipped. Its log ends:"
    tail -n 5 "$results/pg.log" | sed 's/^/  /'
  fi
fi

# The tests' temporary folder is a fresh one of their own (given to the test processes, and so to the games
# and servers they start): every test removes what it makes, and the run ends by checking that nothing is left.
testtmp=$(mktemp -d)
cleanup+=("rm -rf $testtmp")
printf '<RunSettings><RunConfiguration><EnvironmentVariables><TMPDIR>%s</TMPDIR></EnvironmentVariables></RunConfiguration></RunSettings>\n' \
  "$testtmp" > "$results/tests.runsettings"
# A test process gets 10 s to end on its own after its tests (the default 100 ms is too short on a busy
# machine; a process ended by force leaves the runtime's debugger pipes in its temporary folder).
VSTEST_TESTHOST_SHUTDOWN_TIMEOUT=10000 dotnet test PlaySurface.slnx --no-build -nologo --settings "$results/tests.runsettings" \
  --logger "trx;LogFilePrefix=results" --results-directory "$results" > "$results/out.txt" 2>&1
status=$?
grep -E '^(Passed!|Failed!)|^\s+Failed ' "$results/out.txt" || true
# What failed and why, from the result files, so a red run says more than a test's name.
if [ "$status" -ne 0 ] && command -v python3 >/dev/null 2>&1; then
  python3 - "$results" <<'PY' || true
import glob, sys, xml.etree.ElementTree as ET
ns = {"t": "http://microsoft.com/schemas/VisualStudio/TeamTest/2010"}
for f in glob.glob(sys.argv[1] + "/*.trx"):
    for r in ET.parse(f).getroot().iterfind(".//t:UnitTestResult", ns):
        if r.get("outcome") != "Failed": continue
        msg = r.find(".//t:Message", ns)
        print("FAILED " + r.get("testName", "?") + ":\n  " + ((msg.text or "").strip().replace("\n", "\n  ")[:3000] if msg is not None else ""))
PY
fi

# The per-project summary lines: "Passed!  - Failed:     0, Passed:    17, Skipped:     0, Total:    17".
passed=0; failed=0
while read -r f p; do
  passed=$((passed + p)); failed=$((failed + f))
done < <(sed -n 's/.*Failed: *\([0-9]*\), Passed: *\([0-9]*\),.*/\1 \2/p' "$results/out.txt")
if [ "$status" -ne 0 ] && [ $failed -eq 0 ]; then failed=1; fi
# What the tests left in their temporary folder counts as one more failure (PLAYSURFACE_KEEP_SHOTS keeps
# the folders of window runs on purpose).
leftovers=$(ls -A "$testtmp")
if [ -n "$leftovers" ]; then
  echo "test: the tests left $(printf '%s\n' "$leftovers" | wc -l) entries in their temporary folder:"
  printf '%s\n' "$leftovers" | head -n 40 | sed 's/^/  /'
  failed=$((failed + 1))
fi
echo "$passed passed, $failed failed"
[ $failed -eq 0 ]
