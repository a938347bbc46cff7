#!/usr/bin/env bash
# The closing line of a test run: sums the test assemblies' own summary lines in the log of `dotnet test`, and
# names every test project that did not build or whose tests did not run, so a run never reads as less broken
# than it is. Usage: tests/tally.sh LOG PROJECT...   Exit 1 when a project is missing or no test ran, else 0.
set -uo pipefail
log=$1; shift
passed=0; failed=0; skipped=0
while read -r line; do
  p=$(sed -n 's/.*Passed: *\([0-9]*\).*/\1/p' <<<"$line"); f=$(sed -n 's/.*Failed: *\([0-9]*\).*/\1/p' <<<"$line"); s=$(sed -n 's/.*Skipped: *\([0-9]*\).*/\1/p' <<<"$line")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0})); skipped=$((skipped + ${s:-0}))
done < <(grep -E '^(Passed|Failed)!' "$log")

# Projects (tests or not) with compile errors: MSBuild ends each error line with the project's path in brackets.
mapfile -t broken < <(grep -E ': error [A-Z]+[0-9]*:' "$log" | sed -n 's/.*\[\(.*\/\)\{0,1\}\([^/]*\)\.csproj\].*/\2/p' | sort -u)
missing=()
for project in "$@"; do
  # A project ran when its summary is there, or when a filter left it nothing to run.
  if grep -qE "^(Passed|Failed)!.* - ${project}\.dll " "$log" || grep -qE "No test matches the given testcase filter .*/${project}\.dll" "$log"; then continue; fi
  missing+=("$project")
done
# A test host that crashed or was killed: dotnet test still prints a summary of what finished, and "Test Run
# Aborted." (the projects' output is interleaved, so the line cannot say whose); the counts are less than the run.
aborts=$(grep -c '^Test Run Aborted' "$log")
aborted=()
[ "$aborts" -gt 0 ] && aborted=("$aborts")
for b in "${broken[@]}"; do echo "error: $b did not build (its errors are above)"; done
for m in "${missing[@]}"; do echo "error: the tests of $m did not run"; done
if [ "$aborts" -gt 0 ]; then
  echo "error: $aborts test run(s) aborted before their end (a test host crashed or was stopped)"
  grep -E 'test run was aborted' "$log" | sed 's/^/  /'
fi
line="tests: $passed passed, $failed failed, $skipped skipped"
if [ ${#missing[@]} -gt 0 ] || [ ${#broken[@]} -gt 0 ] || [ ${#aborted[@]} -gt 0 ]; then
  echo "$line; not built: ${broken[*]:-none}; not run: ${missing[*]:-none}; aborted: ${aborted[*]:-none}"
  exit 1
fi
echo "$line"
if [ "$passed" -eq 0 ] && [ "$failed" -eq 0 ]; then echo "no test ran"; exit 1; fi
