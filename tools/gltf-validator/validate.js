// Usage: node validate.js FILE
// Prints the validator's counts (errors, warnings, infos, hints) on one line, then each message
// that is an error or a warning; exits 0 when there are none, 1 when there are, 2 when the file
// cannot be read or the validator is not installed.
"use strict";
const fs = require("fs");
let validator;
try {
    validator = require("gltf-validator");
} catch (e) {
    console.error("gltf-validator is not installed: run npm install in " + __dirname);
    process.exit(2);
}
const file = process.argv[2];
if (!file) {
    console.error("Usage: node validate.js FILE");
    process.exit(2);
}
let bytes;
try {
    bytes = new Uint8Array(fs.readFileSync(file));
} catch (e) {
    console.error("Cannot read " + file + ": " + e.message);
    process.exit(2);
}
validator.validateBytes(bytes, { maxIssues: 200, uri: file }).then((report) => {
    const i = report.issues;
    console.log(`${file}: ${i.numErrors} errors, ${i.numWarnings} warnings, ${i.numInfos} infos, ${i.numHints} hints (gltf-validator ${report.validatorVersion})`);
    for (const m of i.messages) {
        if (m.severity <= 1)
            console.log(`  ${m.severity === 0 ? "error" : "warning"} ${m.code} at ${m.pointer || "-"}: ${m.message}`);
    }
    process.exit(i.numErrors === 0 && i.numWarnings === 0 ? 0 : 1);
}, (error) => {
    console.error("The validator failed on " + file + ": " + error);
    process.exit(2);
});
