# Sourced by the window checks: the Release build they run ($dll), a work folder removed at exit
# ($work), and the screenshots folder ($shots), kept where the variable named by $1 points.
cd "$(dirname "${BASH_SOURCE[0]}")/.."
dll=src/Flindle.Desktop/bin/Release/net10.0/Flindle.dll
dotnet build -c Release src/Flindle.Desktop -v q -nologo >/dev/null
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
shots=${!1:-$work/shots}
mkdir -p "$shots"
