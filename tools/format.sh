#!/usr/bin/env bash
# Puts every C# file of the repository in the project's form (.editorconfig): field names (private instance
# fields camelCase with no "_" prefix, renamed with every use by tools/FieldNames, which adds "this." where a
# parameter or local has the new name), then whitespace, line breaks and the order of usings (dotnet format).
# Only files out of form change, and a second run changes nothing, so it can be run again after any merge.
#   tools/format.sh            apply
#   tools/format.sh --check    change nothing; fail naming each place out of form (./test.sh runs this)
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

check=0
case "${1:-}" in
  --check) check=1 ;;
  "") ;;
  *) echo "format.sh: unknown option $1 (--check or nothing)" >&2; exit 2 ;;
esac

dotnet restore Orvane.sln -nologo -v q >/dev/null
if [ $check = 1 ]; then
  # The naming rule (IDE1006) is reported here; whitespace and usings' order always are.
  exec dotnet format Orvane.sln --no-restore --diagnostics IDE1006 --severity warn --verify-no-changes
fi

dotnet build tools/FieldNames -c Release -nologo -v q >/dev/null
git ls-files -z -- '*.cs' ':!tools/FieldNames/**' | xargs -0 dotnet tools/FieldNames/bin/Release/net10.0/FieldNames.dll
dotnet format Orvane.sln --no-restore --diagnostics IDE1006 --severity warn
