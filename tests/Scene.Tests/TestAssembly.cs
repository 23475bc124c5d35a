// Each test makes its own world (its managers and stores with it) and records its own log lines
// and events, so the test classes run side by side.
