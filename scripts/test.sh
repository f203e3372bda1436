#!/usr/bin/env bash
# Installs what the tests need when it is missing, builds everything, runs every test project
# and prints one summary line "N passed, N failed, N skipped".
set -uo pipefail
cd "$(dirname "$0")/.."
ROOT=$PWD

# Debian packages: Xvfb, Mesa and the X libraries raylib loads for the window tests, xdotool to click in them, a Hangul font, PostgreSQL for the
# gallery's storage contract, libavcodec and CMake for the native video decoder, ImageMagick for the end-to-end walk's
# screenshots, ffmpeg whose own
# decode the decoder tests compare with, and Chromium for the browser tests of the gallery's pages.
PACKAGES=(xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libx11-xcb1 libxcursor1 libxi6
  libxinerama1 libxrandr2 libxext6 libxrender1 xdotool fontconfig fonts-nanum
  postgresql cmake pkg-config libavcodec-dev libavutil-dev libswscale-dev ffmpeg imagemagick chromium)
missing=()
for p in "${PACKAGES[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if ((${#missing[@]})); then
  if [[ $(id -u) -eq 0 ]]; then
    echo "installing: ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -q >/dev/null && apt-get install -y -q --no-install-recommends "${missing[@]}" >/dev/null \
      || { echo "apt-get install failed"; exit 1; }
  else
    echo "missing Debian packages; install them with: sudo apt-get install ${missing[*]}"
    exit 1
  fi
fi

WORK=$(mktemp -d /tmp/planetsmith-test.XXXXXX)
PG_BIN=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
cleanup() {
  if [[ -n "${PG_DATA:-}" && -f "$PG_DATA/postmaster.pid" ]]; then
    run_pg "$PG_BIN/pg_ctl" -D "$PG_DATA" -m immediate stop >/dev/null 2>&1
  fi
  for pid in "${XVFB_PIDS[@]}"; do kill "$pid" 2>/dev/null; done
  rm -rf "$WORK"
}
XVFB_PIDS=()
trap cleanup EXIT

# PostgreSQL refuses to run as root: run the throwaway cluster as the postgres user then.
run_pg() {
  if [[ $(id -u) -eq 0 ]]; then runuser -u postgres -- "$@"; else "$@"; fi
}
if [[ -n "$PG_BIN" ]]; then
  PG_DATA=$WORK/pg
  mkdir -p "$PG_DATA"
  [[ $(id -u) -eq 0 ]] && chown postgres "$WORK" "$PG_DATA"
  PG_PORT=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])' 2>/dev/null || echo 55432)
  if run_pg "$PG_BIN/initdb" -D "$PG_DATA" -U postgres -A trust >"$WORK/initdb.log" 2>&1 &&
     run_pg "$PG_BIN/pg_ctl" -D "$PG_DATA" -l "$WORK/pg/server.log" -w \
       -o "-k $PG_DATA -c listen_addresses=127.0.0.1 -p $PG_PORT" start >/dev/null 2>&1; then
    export PLANETSMITH_TEST_POSTGRES="Host=127.0.0.1;Port=$PG_PORT;Username=postgres;Database=postgres"
    echo "PostgreSQL on 127.0.0.1:$PG_PORT"
  else
    echo "PostgreSQL did not start; see $WORK/initdb.log"; cat "$WORK/initdb.log"; exit 1
  fi
fi

# Native libraries built by CMake.
for dir in native/*/; do
  if [[ -f "$dir/CMakeLists.txt" ]]; then
    cmake -S "$dir" -B "$dir/build" -DCMAKE_BUILD_TYPE=Release >/dev/null &&
      cmake --build "$dir/build" -j >/dev/null || { echo "native build failed: $dir"; exit 1; }
  fi
done

dotnet build Planetsmith.slnx -c Release -nologo -v q || { echo "0 passed, 1 failed"; exit 1; }

# new_display VAR: a virtual display numbered by Xvfb itself, so parallel runs cannot collide; VAR gets its name.
new_display() {
  local fd number
  exec {fd}< <(Xvfb -displayfd 1 -screen 0 1920x1200x24 -nolisten tcp 2>>"$WORK/xvfb.log")
  XVFB_PIDS+=($!)
  read -r -t 30 number <&"$fd" || { echo "Xvfb did not start"; cat "$WORK/xvfb.log"; exit 1; }
  printf -v "$1" ':%s' "$number"
}
# The window tests move the pointer and click wherever it is, so no other window may open over theirs: they get a
# display of their own, and the other projects (one of them starts the program in a window) share a second one.
new_display WINDOW_DISPLAY
new_display SHARED_DISPLAY
RESULTS=$WORK/results
status=0
runs=()
for project in tests/*/*.csproj; do
  display=$SHARED_DISPLAY
  [[ $project == */Planetsmith.WindowTests/* ]] && display=$WINDOW_DISPLAY
  DISPLAY=$display dotnet test "$project" -c Release --no-build -nologo \
    --logger "trx" --results-directory "$RESULTS/$(basename "$project" .csproj)" \
    -- RunConfiguration.TestSessionTimeout=3600000 &
  runs+=($!)
done
for run in "${runs[@]}"; do wait "$run" || status=1; done

# This machine's processor may take the widest vector paths; the sculpting, save, ray-cast, normals and cipher tests
# run again with 512-bit and then 256-bit vectors switched off, so the narrower paths are checked as well.
narrow_app='FullyQualifiedName~Planetsmith.Tests.Geometry|FullyQualifiedName~Planetsmith.Tests.Web|FullyQualifiedName~Planetsmith.Tests.Editor|FullyQualifiedName~WebcamTex'
narrow_engine='FullyQualifiedName~GridNormals|FullyQualifiedName~Mesh|FullyQualifiedName~Raycast'
for setting in DOTNET_EnableAVX512 DOTNET_EnableAVX2; do
  for run in "Planetsmith.Tests:$narrow_app" "Planetsmith.Engine.Tests:$narrow_engine" "Planetsmith.Net.Tests:FullyQualifiedName~CCrypt"; do
    project=${run%%:*}
    env "$setting=0" DISPLAY=$SHARED_DISPLAY dotnet test "tests/$project" -c Release --no-build -nologo --filter "${run#*:}" \
      --logger "trx" --results-directory "$RESULTS/$project-without-$setting" || status=1
  done
done

passed=0 failed=0 skipped=0
for trx in "$RESULTS"/*/*.trx; do
  [[ -f "$trx" ]] || continue
  counters=$(grep -o '<Counters [^>]*>' "$trx")
  get() { echo "$counters" | grep -o " $1=\"[0-9]*\"" | grep -o '[0-9]*'; }
  total=$(get total); executed=$(get executed); p=$(get passed); f=$(get failed)
  passed=$((passed + p)); failed=$((failed + f + $(get error) + $(get timeout) + $(get aborted)))
  skipped=$((skipped + total - executed))
done
# A test host that crashed leaves no failed count behind: count the aborted run itself.
if ((status != 0 && failed == 0)); then
  echo "a test run ended abnormally (see the output above)"
  failed=1
fi

# The whole road of a planet in a real window, on a display of its own; its screenshots stay in TestResults/walk.
WALK_OUT=$ROOT/TestResults/walk
rm -rf "$WALK_OUT"
if tests/e2e/walk.sh "$WALK_OUT" >"$WORK/walk.log" 2>&1; then
  passed=$((passed + 1))
  tail -1 "$WORK/walk.log"
else
  failed=$((failed + 1))
  echo "end-to-end walk failed:"; cat "$WORK/walk.log"; tail -40 "$WALK_OUT/app.log" 2>/dev/null
fi
((failed > 0)) && status=1
echo "$passed passed, $failed failed, $skipped skipped"
exit $status
