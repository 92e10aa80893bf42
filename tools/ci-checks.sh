#!/usr/bin/env bash
# Checks that run after the tests (test.sh calls this when it is executable). Nothing is built here:
# test.sh has built the solution already. Each check prints what it finds; any failure fails the script.
set -u
cd "$(dirname "$0")/.."
status=0

# The content lint: every document loads, every jump, id and expression exists, saves keep their places.
echo "ci-checks: orvane-author check --content content"
if ! dotnet run --project src/Orvane.Authoring --no-build -- check --content content; then
  echo "ci-checks: check found errors in content/"
  status=1
fi

exit $status
