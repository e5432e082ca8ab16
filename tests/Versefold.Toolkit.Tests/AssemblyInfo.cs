// Tests run in parallel: each test's engine has its own singletons, routine registry and hidden host.
// The toolkit's random source stays process-wide (a test seeds it for a known sequence); the tests that seed
// or draw from it share the collection ToolkitRandomCollection.Name and run one at a time.
