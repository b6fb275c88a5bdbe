#!/usr/bin/env bash
# Runs every test of the solution, lists each skipped test with its reason, and ends with the
# line "N passed, N failed, N skipped".
# Window tests need a display: without one, and with xvfb-run installed, the whole run goes under
# Xvfb; otherwise those tests skip themselves and say why.
set -uo pipefail
cd "$(dirname "$0")"

results=$(mktemp -d)
trap 'rm -rf "$results"' EXIT

cmd=(dotnet test Sombrix.sln --configuration Release --logger "trx" --results-directory "$results" "$@")
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
    cmd=(xvfb-run -a -s "-screen 0 1280x720x24" "${cmd[@]}")
fi
"${cmd[@]}"
status=$?

passed=0
failed=0
skipped=0
skips=()
shopt -s nullglob
trx=("$results"/*.trx)
for f in "${trx[@]}"; do
    counters=$(grep -o '<Counters [^>]*>' "$f" | head -n 1)
    p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")
    x=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
    passed=$((passed + ${p:-0}))
    failed=$((failed + ${x:-0}))
    # A skipped test is a result "NotExecuted" whose message is the reason.
    while IFS= read -r line; do
        skips+=("$line")
    done < <(awk '
        /<UnitTestResult / && /outcome="NotExecuted"/ {
            name = $0; sub(/.*testName="/, "", name); sub(/".*/, "", name)
            if ($0 ~ /\/>[[:space:]]*$/) print name ": (no reason given)"; else pending = 1
            next
        }
        pending && /<Message>/ {
            reason = $0; sub(/.*<Message>/, "", reason); sub(/<\/Message>.*/, "", reason)
            print name ": " reason; pending = 0; next
        }
        pending && /<\/UnitTestResult>/ { print name ": (no reason given)"; pending = 0 }
    ' "$f" | sed -e 's/&quot;/"/g' -e "s/&apos;/'/g" -e 's/&lt;/</g' -e 's/&gt;/>/g' -e 's/&amp;/\&/g')
done
skipped=${#skips[@]}
# A build failure or a crashed test host leaves no results: count it as a failure.
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
    failed=1
fi
if [ "$skipped" -gt 0 ]; then
    echo "Skipped:"
    printf '  %s\n' "${skips[@]}" | sort
fi
echo "$passed passed, $failed failed, $skipped skipped"
[ "$failed" -eq 0 ]
