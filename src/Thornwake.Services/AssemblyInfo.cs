namespace Thornwake.Services;
