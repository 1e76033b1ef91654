#!/usr/bin/env bash
# Installs the S3-compatible test server (s3rver, pinned in package-lock.json) into tests/s3rver/node_modules.
# The object-storage tests start it on 127.0.0.1; without it they skip and say so.
set -euo pipefail
cd "$(dirname "$0")"
if [ -f node_modules/s3rver/bin/s3rver.js ] && [ node_modules/.package-lock.json -nt package-lock.json ]; then
  exit 0
fi
npm ci --no-audit --no-fund --loglevel=error
