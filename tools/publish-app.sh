# Sourced by ./demo and bench/startup.sh: builds a program the way it starts fastest. `dotnet publish` with ReadyToRun
# compiles our assemblies ahead of time for this machine's runtime identifier, so the start does not wait for the JIT
# (the first run fetches the ReadyToRun compiler and the runtime packs it compiles against from NuGet, as restores do).
# Framework-dependent, like `dotnet run`: the installed .NET 10 runtime runs it.

# tavro_publish OUT_DIR [PROJECT]: publishes PROJECT (the app by default) to OUT_DIR; run it with `dotnet OUT_DIR/NAME.dll`.
tavro_publish() {
  local out="$1" project="${2:-src/Tavro.Viewer/Tavro.Viewer.csproj}"
  dotnet publish "$project" -c Release --use-current-runtime --self-contained false -p:PublishReadyToRun=true \
    -o "$out" -nologo -v q
}
