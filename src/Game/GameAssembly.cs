namespace OrbitMerge.Game;
