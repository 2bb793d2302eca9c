# Sourced by scripts/package.sh and bench/startup.sh: how a release is published, so that the start-up yardsticks are
# built exactly as the game is. release_publish PROJECT RID OUT [extra properties...]
release_publish() {
  local project=$1 rid=$2 out=$3
  shift 3
  dotnet publish "$project" -c Release -r "$rid" --self-contained true \
    -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true \
    -p:PublishTrimmed=true -p:TrimMode=partial -p:SuppressTrimAnalysisWarnings=true -p:JsonSerializerIsReflectionEnabledByDefault=true \
    -p:SatelliteResourceLanguages=en -p:DebugType=none -p:GenerateDocumentationFile=false \
    "$@" -o "$out" -nologo -v:q | { grep -v -e '^\s*$' -e ' -> ' || true; }
}
