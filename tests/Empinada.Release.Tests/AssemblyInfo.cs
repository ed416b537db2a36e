// One release build is shared by every test here, and its processes use the machine's ports: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// release.sh and the archives' checks are a Linux builder's work.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]
