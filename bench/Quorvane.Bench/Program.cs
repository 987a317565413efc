using Quorvane.Bench;

// Each benchmark registers one entry in BenchCatalog; run `-- NAME [args]`.
return BenchCatalog.Run(args);
