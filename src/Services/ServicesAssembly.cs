namespace OrbitMerge.Services;
