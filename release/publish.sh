#!/usr/bin/env bash
# Builds the game for players: self-contained, single-file, ahead-of-time compiled (ReadyToRun),
# one folder a platform under artifacts/release/, with the window library's native part beside the
# executable. No .NET SDK or runtime is needed to play them.
#   release/publish.sh [RID...]        default: linux-x64 win-x64 osx-arm64
set -euo pipefail
cd "$(dirname "$0")/.."
out=artifacts/release
rids=("$@")
((${#rids[@]})) || rids=(linux-x64 win-x64 osx-arm64)

# The icons come from the art generator, so the release always carries the game's current art.
icons=$out/icons
dotnet run --project src/Tavrel.Desktop -c Release -- icons "$icons"

# Trimmed where an assembly declares itself trimmable (partial): the framework's, and libraries marked
# so (the configuration packages, the PostgreSQL driver) lose what nothing here reaches, about 25 MB
# less held in memory at play and a third off the download. The game's and the server's own
# assemblies are kept whole, so their reflection over their own types (hook discovery, run identity,
# the web routes' delegates, settings binding) finds what it did untrimmed; the analysis warnings are
# about that, and about framework parts the game never starts (MVC, SignalR). What trimming would
# switch on besides is kept as the untrimmed build has it: the routes' and the settings' binding by
# reflection (the generated ones are for fully trimmed builds) and JSON by reflection where asked for.
trim=(-p:PublishTrimmed=true -p:TrimMode=partial -p:SuppressTrimAnalysisWarnings=true
  -p:EnableRequestDelegateGenerator=false -p:EnableConfigurationBindingGenerator=false -p:JsonSerializerIsReflectionEnabledByDefault=true)

for rid in "${rids[@]}"; do
  extra=()
  [[ $rid == win-* ]] && extra+=("-p:ApplicationIcon=$PWD/$icons/tavrel.ico")
  rm -rf "${out:?}/$rid"
  dotnet publish src/Tavrel.Desktop -c Release -r "$rid" --self-contained \
    -p:PublishSingleFile=true -p:PublishReadyToRun=true -p:DebugType=none "${trim[@]}" ${extra[@]+"${extra[@]}"} -o "$out/$rid"
  if [[ $rid == linux-* ]]; then
    cp release/tavrel.desktop "$out/$rid/"
    cp "$icons/tavrel-256.png" "$out/$rid/tavrel.png"
  fi
  # What a player gets is only what runs: anything else the build brings along is a fault here.
  unexpected=$(find "$out/$rid" -maxdepth 1 -mindepth 1 -printf '%f\n' |
    grep -vxE 'Tavrel(\.exe)?|appsettings\.json|assets|(lib)?(e_sqlite3|raylib)\.(so|dll|dylib)|tavrel\.(desktop|png)' || true)
  if [[ -n $unexpected ]]; then
    echo "$rid: the release folder holds files that do not run: $unexpected" >&2
    exit 1
  fi
  echo "$rid: $out/$rid ($(du -sh "$out/$rid" | cut -f1))"
done
