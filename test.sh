#!/usr/bin/env bash
# Runs every test of the project on a fresh Debian machine with the .NET SDK: installs what the tests
# need when it is missing (a virtual display, PostgreSQL for the server tests), starts the servers the
# tests use, builds, and runs each test project. Ends with one line "N passed, N failed".
set -u
cd "$(dirname "$0")"
root=$(pwd)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v xdpyinfo >/dev/null 2>&1 || need+=(x11-utils)
command -v xwd >/dev/null 2>&1 || need+=(x11-apps)
[ -e /usr/lib/x86_64-linux-gnu/libGL.so.1 ] || [ -e /usr/lib/aarch64-linux-gnu/libGL.so.1 ] || need+=(libgl1 libgl1-mesa-dri)
command -v oggenc >/dev/null 2>&1 || need+=(vorbis-tools)
command -v espeak-ng >/dev/null 2>&1 || need+=(espeak-ng)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
# Keeps the preview's copied line on the X11 clipboard after the game exits.
command -v xclip >/dev/null 2>&1 || need+=(xclip)
# The native (AOT) publish of the player's build links with the system's C toolchain.
command -v clang >/dev/null 2>&1 || command -v gcc >/dev/null 2>&1 || need+=(clang)
# The player's-eye tests: pictures read back from the X server, a window manager, and OCR with Spanish data.
command -v xwd >/dev/null 2>&1 || need+=(x11-apps)
command -v xmodmap >/dev/null 2>&1 || need+=(x11-xserver-utils)
command -v matchbox-window-manager >/dev/null 2>&1 || need+=(matchbox-window-manager)
command -v tesseract >/dev/null 2>&1 || need+=(tesseract-ocr)
[ -e /usr/share/tesseract-ocr/5/tessdata/spa.traineddata ] || ls /usr/share/tesseract-ocr/*/tessdata/spa.traineddata >/dev/null 2>&1 || need+=(tesseract-ocr-spa)
command -v pg_ctl >/dev/null 2>&1 || ls /usr/lib/postgresql/*/bin/pg_ctl >/dev/null 2>&1 || need+=(postgresql)
# The server's deployment check: three instances behind Debian's nginx.
command -v nginx >/dev/null 2>&1 || [ -x /usr/sbin/nginx ] || need+=(nginx)
if [ ${#need[@]} -gt 0 ]; then
  echo "test.sh: installing ${need[*]}"
  if [ "$(id -u)" = 0 ]; then
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}") >/tmp/orvane-apt.log 2>&1 \
      || echo "test.sh: apt-get failed (see /tmp/orvane-apt.log); tests that need those packages will say so"
  else
    echo "test.sh: not root, cannot install ${need[*]}"
  fi
fi

results=$(mktemp -d)
cleanup() {
  [ -x tests/Orvane.Server.Tests/pg-cluster.sh ] && tests/Orvane.Server.Tests/pg-cluster.sh stop >/dev/null 2>&1
  rm -rf "$results"
}
trap cleanup EXIT

if [ -x tests/Orvane.Server.Tests/pg-cluster.sh ]; then
  eval "$(tests/Orvane.Server.Tests/pg-cluster.sh start 2>/tmp/orvane-pg.log)" || echo "test.sh: PostgreSQL did not start (see /tmp/orvane-pg.log)"
fi

echo "test.sh: building"
if ! dotnet build Orvane.sln -c Debug -nologo -v q >"$results/build.log" 2>&1; then
  grep -E "error" "$results/build.log" | sort -u | head -n 40
  echo "test.sh: build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

passed=0; failed=0; status=0
for proj in tests/*/*.csproj; do
  name=$(basename "$proj" .csproj)
  # Helper programs the tests start (a probe window) sit beside them but hold no tests.
  grep -q '<IsTestProject>true</IsTestProject>' "$proj" || continue
  echo "test.sh: $name"
  runner=()
  # Window tests draw through a real X server; give them a virtual one.
  if [ "$name" = Orvane.Desktop.Tests ] && [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
    runner=(xvfb-run -a -s "-screen 0 1920x1080x24")
  fi
  "${runner[@]}" dotnet test "$proj" --no-build -nologo --logger "trx;LogFileName=$name.trx" --results-directory "$results" 2>&1 \
    | grep -vE '^\s*$' | tail -n 40
  rc=${PIPESTATUS[0]}
  trx="$results/$name.trx"
  if [ -f "$trx" ]; then
    p=$(grep -o 'passed="[0-9]*"' "$trx" | head -1 | grep -o '[0-9]*')
    f=$(grep -o 'failed="[0-9]*"' "$trx" | head -1 | grep -o '[0-9]*')
    passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0}))
  else
    failed=$((failed + 1))
  fi
  [ "$rc" = 0 ] || status=1
done

if [ -x tools/ci-checks.sh ]; then
  echo "test.sh: content and command-line checks"
  if tools/ci-checks.sh; then passed=$((passed + 1)); else failed=$((failed + 1)); status=1; fi
fi

# The code's form (.editorconfig: whitespace, usings' order, field names), as tools/format.sh leaves it.
if [ -x tools/format.sh ]; then
  echo "test.sh: code form (tools/format.sh --check)"
  if tools/format.sh --check >"$results/format.log" 2>&1; then
    passed=$((passed + 1))
  else
    grep -E "error" "$results/format.log" | sed -E 's/ \[[^]]*\]$//' | sort -u | head -n 20
    echo "test.sh: out of form; run tools/format.sh"
    failed=$((failed + 1)); status=1
  fi
fi

# The player's build: published natively, run from elsewhere, its title seen on the X screen.
if [ -x tools/native-game-check.sh ]; then
  echo "test.sh: native player's build"
  if tools/native-game-check.sh; then passed=$((passed + 1)); else failed=$((failed + 1)); status=1; fi
fi

# The server at scale: three natively published instances on one PostgreSQL behind nginx, one killed mid-burst.
if [ -x tools/proxy-check.sh ]; then
  echo "test.sh: server instances behind a proxy"
  if tools/proxy-check.sh; then passed=$((passed + 1)); else failed=$((failed + 1)); status=1; fi
fi

echo "$passed passed, $failed failed"
exit $status
