namespace OrbitMerge.Desktop;
