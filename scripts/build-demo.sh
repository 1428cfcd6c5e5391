#!/usr/bin/env bash
# Builds the demo: the signing key pair (artifacts/demo-keys, once per checkout), the demo patch site
# (artifacts/demo-site) from demo/content/pack-*, and the app with the demo public key in its package.
# Usage: scripts/build-demo.sh [--module PATH] [--content DIR] [-- more dotnet build arguments]
# Then: dotnet run --project src/App -c Release   (serves the site on 127.0.0.1:8470 while it runs)
# or serve it alone: dotnet run --project src/PatchTool -c Release -- serve --root artifacts/demo-site
set -euo pipefail
cd "$(dirname "$0")/.."

props=()
while [[ $# -gt 0 ]]; do
  case "$1" in
    --module) props+=("-p:DemoModule=$(realpath "$2")"); shift 2 ;;
    --content) props+=("-p:DemoContent=$(realpath "$2")"); shift 2 ;;
    --) shift; break ;;
    *) echo "unknown argument: $1" >&2; exit 2 ;;
  esac
done

dotnet build src/App -c Release "${props[@]}" "$@"
echo "demo site: $(pwd)/artifacts/demo-site"
